/*
 * Lays out four simulated places as fixed boxes in metres, y up, and turns a name and a seed into
 * one of them. Create picks the method for the name; that method fills its own EnvironmentBuilder,
 * directly through Add and through Furnishing values that write their parts into the same builder,
 * then hands background, start pose, seed and lights to Build. Every piece must be added before
 * Build, which scatters the feature points. Build draws from one Random in the order the boxes
 * were added, so adding or reordering boxes changes later points and descriptors even with an
 * unchanged seed.
 */
using System.Numerics;
using Vantle.Engine;

namespace Vantle.Platform.Ar.Places;

/// <summary>The places the simulated device can be in, by name.</summary>
public static class Environments
{
    /// <summary>
    /// The names are constants because the switch arms in Create and the Outdoors alias need
    /// compile-time values. Matching is exact, so "Room" with a capital is rejected.
    /// </summary>
    public const string Room = "room";
    public const string Square = "square";
    public const string Office = "office";
    public const string ParkStreet = "park-street";

    /// <summary>
    /// Keep this in step with the arms of Create: a name listed here without an arm throws there,
    /// and an arm missing here is left out of the list in the error message.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = new[] { Room, Square, Office, ParkStreet };

    /// <summary>Where the nearby viewer stands unless a place is chosen: outdoors, +z north and +x east.</summary>
    public const string Outdoors = ParkStreet;

    /// <summary>The named place built with <paramref name="seed"/>; throws for an unknown name.</summary>
    public static SimulatedEnvironment Create(string name, int seed) => name switch
    {
        Room => FurnishedRoom(seed),
        Square => OutdoorSquare(seed),
        Office => OpenOffice(seed),
        ParkStreet => StreetByThePark(seed),
        _ => throw new ArgumentException($"no environment named \"{name}\"; known: {string.Join(", ", Names)}", nameof(name)),
    };

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Takes channels from 0 to 255. Dividing by 255f rather than 255 keeps the fraction: 51
    /// becomes 0.2, where integer division would give 0.
    /// </summary>
    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>A living room of 5 by 6 metres, 2.7 high, with a table and chairs on a rug, a sofa, a bookcase, a cabinet and a lamp.</summary>
    public static SimulatedEnvironment FurnishedRoom(int seed)
    {
        // Feature points per square metre. The 5.2 by 6.2 floor draws about 4836 points at this
        // density, but small things need more: one 0.04 by 1.5 side of the lamp pole would get 9,
        // so it uses 300 and gets 18.
        const float d = 150f;
        var wall = Rgb(222, 214, 198);
        // The slabs lie outside the living space, so the inner faces are at x = ±2.5, z = ±3 and y
        // = 0 and 2.7, and only those faces carry points. Floor points under the rug touch its box
        // and are dropped by Build.
        var b = new EnvironmentBuilder()
            .Add("floor", V(-2.6f, -0.1f, -3.1f), V(2.6f, 0f, 3.1f), Rgb(140, 102, 70), BoxFaces.Top, d, Surface.Wood)
            .Add("ceiling", V(-2.6f, 2.7f, -3.1f), V(2.6f, 2.8f, 3.1f), Rgb(240, 238, 232), BoxFaces.Bottom, d, Surface.Plaster)
            .Add("wall north", V(-2.6f, 0f, 3f), V(2.6f, 2.7f, 3.1f), wall, BoxFaces.NegativeZ, d, Surface.Plaster)
            .Add("wall south", V(-2.6f, 0f, -3.1f), V(2.6f, 2.7f, -3f), wall, BoxFaces.PositiveZ, d, Surface.Plaster)
            .Add("wall east", V(2.5f, 0f, -3f), V(2.6f, 2.7f, 3f), Rgb(206, 196, 178), BoxFaces.NegativeX, d, Surface.Plaster)
            .Add("wall west", V(-2.6f, 0f, -3f), V(-2.5f, 2.7f, 3f), Rgb(206, 196, 178), BoxFaces.PositiveX, d, Surface.Plaster)
            .Add("rug", V(-1.3f, 0f, 0.3f), V(1.3f, 0.01f, 2.1f), Rgb(150, 40, 48), BoxFaces.Top, d, Surface.Fabric);
        // The table and its two chairs, on its far side, stand on the rug.
        new Furnishing(b, V(0f, 0.01f, 1.2f)).Table(1.4f, 0.8f, 0.77f, Rgb(110, 72, 40));
        // Two quarter turns make the chairs face -z, towards the table. Their feet start at 0.01,
        // the rug's top, because ContactShadow.Under pairs a box only with ground whose top is
        // within 0.001 of the box's foot.
        new Furnishing(b, V(-0.35f, 0.01f, 1.82f), 2).DiningChair(Rgb(120, 80, 46));
        new Furnishing(b, V(0.35f, 0.01f, 1.82f), 2).DiningChair(Rgb(120, 80, 46));
        // One quarter turn makes the front face +x. The sofa is 0.9 deep, so a centre at x = -2.05
        // puts its back at -2.5, flush with the west wall and below the picture, which starts at
        // 1.2.
        new Furnishing(b, V(-2.05f, 0f, -0.1f), 1).Sofa(2.2f, Rgb(62, 88, 150));
        // Faces -z with its back on the north wall: the default depth of 0.35 puts it between z =
        // 2.65 and 3.
        new Furnishing(b, V(1.65f, 0f, 2.825f), 2).Bookcase(1.3f, 2f);
        // The cabinet's back lies on the east wall at x = 2.5, so Build drops the points drawn
        // there as well as the wall's points behind the cabinet. Only the exposed faces keep
        // theirs.
        b.Add("cabinet", V(1.9f, 0f, -1f), V(2.5f, 0.9f, 0.2f), Rgb(235, 235, 235), BoxFaces.All & ~BoxFaces.Bottom, d)
            .Add("picture", V(-2.5f, 1.2f, -0.6f), V(-2.47f, 1.8f, 0.4f), Rgb(70, 120, 90), BoxFaces.PositiveX, 400f)
            .Add("lamp pole", V(1.6f, 0f, -2.4f), V(1.64f, 1.5f, -2.36f), Rgb(60, 60, 60), BoxFaces.Sides, 300f)
            .Add("lamp shade", V(1.45f, 1.5f, -2.55f), V(1.8f, 1.8f, -2.2f), Rgb(250, 230, 170), BoxFaces.All, 300f)
            .Add("plant pot", V(-2.3f, 0f, 2.4f), V(-1.9f, 0.45f, 2.8f), Rgb(170, 90, 50), BoxFaces.Sides | BoxFaces.Top, d)
            .Add("plant", V(-2.4f, 0.45f, 2.3f), V(-1.8f, 1.3f, 2.9f), Rgb(60, 130, 60), BoxFaces.All & ~BoxFaces.Bottom, 250f, Surface.Leaves);
        // The first lamp hangs 0.1 below the ceiling; the second sits at about the middle of the
        // lamp shade's box, so move the two together.
        var lighting = new PlaceLighting(Rgb(105, 100, 95),
            PlaceLight.Lamp(V(0f, 2.6f, 0.5f), Rgb(255, 244, 224), 0.9f, 5f),
            PlaceLight.Lamp(V(1.62f, 1.65f, -2.37f), Rgb(255, 220, 160), 0.5f, 2.5f));
        // The start is at a height of 1.5 over bare floor, 1 m in from the south wall. Keep it
        // outside the boxes when furniture moves.
        return b.Build(Room, Rgb(20, 20, 24), new Pose(V(0f, 1.5f, -2f), Quaternion.Identity), seed, lighting);
    }

    /// <summary>A paved square of 40 by 40 metres lined with buildings, with a fountain, a kiosk, trees and benches.</summary>
    public static SimulatedEnvironment OutdoorSquare(int seed)
    {
        var stone = Rgb(170, 160, 150);
        // The buildings' inner faces stand at ±16, so the open ground is 32 by 32; the pavement's
        // outer 4 m run beneath them and lose their points in Build. The four basin walls form a
        // ring 0.6 high around water at 0.45, and the column stands on the water's top.
        var b = new EnvironmentBuilder()
            .Add("pavement", V(-20f, -0.1f, -20f), V(20f, 0f, 20f), Rgb(128, 124, 118), BoxFaces.Top, 12f, Surface.Paving)
            .Add("building north", V(-20f, 0f, 16f), V(20f, 12f, 22f), Rgb(196, 150, 120), BoxFaces.NegativeZ, 20f, Surface.Plaster)
            .Add("building south", V(-20f, 0f, -22f), V(20f, 10f, -16f), Rgb(180, 180, 196), BoxFaces.PositiveZ, 20f, Surface.Plaster)
            .Add("building east", V(16f, 0f, -16f), V(22f, 14f, 16f), Rgb(210, 190, 150), BoxFaces.NegativeX, 20f, Surface.Plaster)
            .Add("building west", V(-22f, 0f, -16f), V(-16f, 9f, 16f), Rgb(160, 120, 110), BoxFaces.PositiveX, 20f, Surface.Plaster)
            .Add("fountain basin", V(-1.5f, 0f, -1.5f), V(1.5f, 0.6f, -1.3f), stone, BoxFaces.All & ~BoxFaces.Bottom, 120f, Surface.Paving)
            .Add("fountain basin", V(-1.5f, 0f, 1.3f), V(1.5f, 0.6f, 1.5f), stone, BoxFaces.All & ~BoxFaces.Bottom, 120f, Surface.Paving)
            .Add("fountain basin", V(-1.5f, 0f, -1.3f), V(-1.3f, 0.6f, 1.3f), stone, BoxFaces.All & ~BoxFaces.Bottom, 120f, Surface.Paving)
            .Add("fountain basin", V(1.3f, 0f, -1.3f), V(1.5f, 0.6f, 1.3f), stone, BoxFaces.All & ~BoxFaces.Bottom, 120f, Surface.Paving)
            .Add("fountain water", V(-1.3f, 0f, -1.3f), V(1.3f, 0.45f, 1.3f), Rgb(70, 130, 190), BoxFaces.Top, 60f)
            .Add("fountain column", V(-0.3f, 0.45f, -0.3f), V(0.3f, 2.2f, 0.3f), stone, BoxFaces.All & ~BoxFaces.Bottom, 200f, Surface.Paving)
            .Add("fountain bowl", V(-0.7f, 2.2f, -0.7f), V(0.7f, 2.4f, 0.7f), stone, BoxFaces.All, 200f, Surface.Paving)
            .Add("kiosk", V(4f, 0f, 4f), V(6.5f, 2.6f, 6f), Rgb(40, 110, 80), BoxFaces.All & ~BoxFaces.Bottom, 100f)
            .Add("kiosk roof", V(3.7f, 2.6f, 3.6f), V(6.8f, 2.8f, 6.3f), Rgb(180, 40, 40), BoxFaces.All, 100f)
            .Add("kiosk window", V(4.4f, 1.1f, 3.97f), V(6.1f, 2.1f, 4f), Rgb(230, 220, 170), BoxFaces.NegativeZ, 200f)
            .Add("kiosk counter", V(4.3f, 1f, 3.7f), V(6.2f, 1.08f, 4f), Rgb(120, 80, 50), BoxFaces.All, 200f, Surface.Wood);
        // Both benches face -z, away from the fountain and towards the start position at z = -7.
        new Furnishing(b, V(-3.1f, 0f, -2.25f), 2).Bench();
        new Furnishing(b, V(3.1f, 0f, -2.25f), 2).Bench();
        foreach (var (x, z) in new[] { (-6f, 5f), (-8f, -6f), (8f, -5f), (9f, 9f) })
            new Furnishing(b, V(x, 0f, z)).Tree(2.4f, 4.5f);
        return b.Build(Square, Rgb(140, 190, 240), new Pose(V(0f, 1.5f, -7f), Quaternion.Identity), seed, Daylight);
    }

    /// <summary>The sun high in the south-east, and the sky's light.</summary>
    private static PlaceLighting Daylight { get; } = new(Rgb(120, 128, 140), PlaceLight.Sun(V(-0.35f, -0.8f, 0.5f), Rgb(255, 246, 228), 0.75f));

    /// <summary>
    /// An open-plan office of 8 by 10 metres, 2.8 high, lit by ceiling lamps: two rows of desks
    /// with chairs and monitors, a meeting table, shelves, plants, windows along the east wall,
    /// and behind a partition at the south end a store room without a lamp, too dark to track in.
    /// </summary>
    public static SimulatedEnvironment OpenOffice(int seed)
    {
        const float d = 150f;
        var wall = Rgb(228, 226, 220);
        // The partition leaves a doorway 1 m wide and 2.1 high at x = 0. Its walls carry points on
        // both z faces because they are seen from the office and from the store room, and the
        // lintel adds its underside, which is exposed above the doorway.
        var b = new EnvironmentBuilder()
            .Add("floor", V(-4.1f, -0.1f, -5.1f), V(4.1f, 0f, 5.1f), Rgb(84, 92, 110), BoxFaces.Top, d, Surface.Fabric)
            .Add("ceiling", V(-4.1f, 2.8f, -5.1f), V(4.1f, 2.9f, 5.1f), Rgb(236, 236, 232), BoxFaces.Bottom, 60f, Surface.Plaster)
            .Add("wall north", V(-4.1f, 0f, 5f), V(4.1f, 2.8f, 5.1f), wall, BoxFaces.NegativeZ, d, Surface.Plaster)
            .Add("wall south", V(-4.1f, 0f, -5.1f), V(4.1f, 2.8f, -5f), wall, BoxFaces.PositiveZ, d, Surface.Plaster)
            .Add("wall east", V(4f, 0f, -5f), V(4.1f, 2.8f, 5f), Rgb(214, 212, 204), BoxFaces.NegativeX, d, Surface.Plaster)
            .Add("wall west", V(-4.1f, 0f, -5f), V(-4f, 2.8f, 5f), Rgb(214, 212, 204), BoxFaces.PositiveX, d, Surface.Plaster)
            .Add("partition", V(-4f, 0f, -3.1f), V(-0.5f, 2.8f, -3f), Rgb(196, 188, 170), BoxFaces.PositiveZ | BoxFaces.NegativeZ, d, Surface.Fabric)
            .Add("partition", V(0.5f, 0f, -3.1f), V(4f, 2.8f, -3f), Rgb(196, 188, 170), BoxFaces.PositiveZ | BoxFaces.NegativeZ, d, Surface.Fabric)
            .Add("partition lintel", V(-0.5f, 2.1f, -3.1f), V(0.5f, 2.8f, -3f), Rgb(196, 188, 170), BoxFaces.PositiveZ | BoxFaces.NegativeZ | BoxFaces.Bottom, d, Surface.Fabric)
            .Add("whiteboard", V(-1.2f, 0.9f, 4.96f), V(1.2f, 2f, 5f), Rgb(248, 248, 246), BoxFaces.NegativeZ, 200f)
            .Add("carpet", V(-3f, 0f, -2.5f), V(3f, 0.01f, 2.5f), Rgb(70, 80, 130), BoxFaces.Top, d, Surface.Fabric);
        // Each z is a window's centre and the width is 1.8: 0.2 gives a window from -0.7 to 1.1.
        // The panes stand 0.04 proud of the wall, so their own points survive and the wall's
        // points behind them are dropped.
        foreach (float z in new[] { -2.2f, 0.2f, 2.6f })
            b.Add("window", V(3.96f, 0.9f, z - 0.9f), V(4f, 2.4f, z + 0.9f), Rgb(170, 210, 240), BoxFaces.NegativeX, 200f);
        var desk = Rgb(205, 180, 140);
        // One fabric for each of the three desk columns; the loop below indexes this directly, so
        // a fourth column needs a fourth entry.
        var fabrics = new[] { Rgb(40, 70, 140), Rgb(150, 40, 40), Rgb(50, 110, 70) };
        for (int i = 0; i < 3; i++)
        {
            // Gives columns at x = -2.2, 0 and 2.2; desks 1.4 wide leave 0.8 between neighbours.
            float x = -2.2f + 2.2f * i;
            new Furnishing(b, V(x, 0f, -1.2f)).Desk(desk);
            // Chair has its back on the +z side, unlike DiningChair, so an unturned one already
            // faces -z, towards the desk in front of it.
            new Furnishing(b, V(x, 0f, -0.35f)).Chair(fabrics[i]);
            new Furnishing(b, V(x, 0f, 1.4f), 2).Desk(desk);
            // The second row is the first one turned about, so sitters of the two rows have their
            // backs to each other. The shifted index gives the two chairs of a column different
            // fabrics: column 2 gets 2 and then 0.
            new Furnishing(b, V(x, 0f, 0.55f), 2).Chair(fabrics[(i + 1) % 3]);
        }
        b.Add("meeting table", V(-1.2f, 0.72f, 3.3f), V(1.2f, 0.76f, 4.3f), Rgb(120, 80, 50), BoxFaces.All, 300f, Surface.Wood)
            .Add("meeting table foot", V(-0.15f, 0f, 3.65f), V(0.15f, 0.72f, 3.95f), Rgb(40, 40, 44), BoxFaces.Sides, 300f);
        new Furnishing(b, V(-3.8f, 0f, 1f), 1).Bookcase(1.2f, 2f);
        // The colours offset feeds the colour, length and height of every run of books, so this
        // case differs from its neighbour of the same size.
        new Furnishing(b, V(-3.8f, 0f, 2.5f), 1).Bookcase(1.2f, 2f, colours: 5);
        new Furnishing(b, V(-3.6f, 0f, 4.6f)).Plant(1.5f);
        new Furnishing(b, V(3.6f, 0f, 4.6f)).Plant(1.2f);
        new Furnishing(b, V(3.6f, 0f, -2.6f)).Plant(1f);
        // The store room: shelves and boxes in the dark.
        new Furnishing(b, V(-2.5f, 0f, -4.8f), 0).Bookcase(1.2f, 2.2f, colours: 2);
        // 9 is 7 more than the other case's 2, and there are seven book colours, so runs with the
        // same shelf and index share a colour. Their sizes still differ: the first run is 0.22
        // long here and 0.30 there.
        new Furnishing(b, V(2.5f, 0f, -4.8f), 0).Bookcase(1.2f, 2.2f, colours: 9);
        b.Add("boxes", V(-0.6f, 0f, -4.6f), V(0.6f, 0.8f, -3.8f), Rgb(170, 130, 80), BoxFaces.All & ~BoxFaces.Bottom, 200f);

        // Shared by the six ceiling lamps, which hang 0.1 below the ceiling in pairs at x = ±2,
        // and by the last light, whose vector points up where Daylight's points down.
        var lamp = Rgb(255, 248, 235);
        // Little light reaches the store room: the lamps' reach ends short of it, and ambient light is low.
        var lighting = new PlaceLighting(Rgb(40, 40, 42),
            PlaceLight.Lamp(V(-2f, 2.7f, -1.5f), lamp, 0.85f, 4f), PlaceLight.Lamp(V(2f, 2.7f, -1.5f), lamp, 0.85f, 4f),
            PlaceLight.Lamp(V(-2f, 2.7f, 1.2f), lamp, 0.85f, 4f), PlaceLight.Lamp(V(2f, 2.7f, 1.2f), lamp, 0.85f, 4f),
            PlaceLight.Lamp(V(-2f, 2.7f, 3.8f), lamp, 0.85f, 4f), PlaceLight.Lamp(V(2f, 2.7f, 3.8f), lamp, 0.85f, 4f),
            PlaceLight.Lamp(V(3.4f, 1.6f, 0.2f), Rgb(200, 220, 255), 0.45f, 5f),
            PlaceLight.Sun(V(0f, 1f, 0f), lamp, 0.35f));
        // Starts in the office itself, between the partition at z = -3 and the first desks, whose
        // near edge is at about -1.58.
        return b.Build(Office, Rgb(16, 16, 18), new Pose(V(0f, 1.5f, -2.2f), Quaternion.Identity), seed, lighting);
    }

    /// <summary>
    /// A street running north for 60 metres: an asphalt road with parked cars, pavements with
    /// street lamps, houses along its west side and a park on its east side, with grass, a path,
    /// trees, benches, a hedge and plants. The street's ends are closed by buildings across it.
    /// +z is north and +x east.
    /// </summary>
    public static SimulatedEnvironment StreetByThePark(int seed)
    {
        var paving = Rgb(168, 164, 156);
        // Heights step from road at 0 to pavement at 0.12 and grass at 0.05, and whatever stands
        // on them must start at that height. The pavements' road-side faces are the kerbs; their
        // part below 0 touches the road and loses its points. The hedge is split to leave a 4 m
        // opening into the park around z = 0.
        var b = new EnvironmentBuilder()
            .Add("road", V(-4f, -0.1f, -30f), V(4f, 0f, 30f), Rgb(66, 68, 72), BoxFaces.Top, 10f, Surface.Asphalt)
            .Add("pavement west", V(-6.5f, -0.1f, -30f), V(-4f, 0.12f, 30f), paving, BoxFaces.Top | BoxFaces.PositiveX, 30f, Surface.Paving)
            .Add("pavement east", V(4f, -0.1f, -30f), V(6.5f, 0.12f, 30f), paving, BoxFaces.Top | BoxFaces.NegativeX, 30f, Surface.Paving)
            .Add("grass", V(6.5f, -0.1f, -30f), V(24f, 0.05f, 30f), Rgb(92, 150, 70), BoxFaces.Top, 8f, Surface.Grass)
            .Add("park path", V(9f, 0.05f, -30f), V(11f, 0.06f, 30f), Rgb(196, 176, 140), BoxFaces.Top, 30f, Surface.Asphalt)
            .Add("hedge", V(6.6f, 0.05f, -30f), V(7.2f, 0.9f, -2f), Rgb(50, 100, 45), BoxFaces.All & ~BoxFaces.Bottom, 30f, Surface.Leaves)
            .Add("hedge", V(6.6f, 0.05f, 2f), V(7.2f, 0.9f, 30f), Rgb(50, 100, 45), BoxFaces.All & ~BoxFaces.Bottom, 30f, Surface.Leaves)
            .Add("park wall", V(24f, 0f, -30f), V(25f, 3f, 30f), Rgb(150, 120, 100), BoxFaces.NegativeX, 15f, Surface.Paving)
            .Add("building north", V(-20f, 0f, 30f), V(25f, 14f, 34f), Rgb(190, 170, 150), BoxFaces.NegativeZ, 8f, Surface.Plaster)
            .Add("building south", V(-20f, 0f, -34f), V(25f, 12f, -30f), Rgb(170, 175, 190), BoxFaces.PositiveZ, 8f, Surface.Plaster);
        // Houses along the west side, each with a door and two rows of windows.
        var fronts = new[] { Rgb(200, 150, 110), Rgb(220, 210, 180), Rgb(150, 160, 175), Rgb(180, 110, 90), Rgb(210, 190, 140) };
        // Five fronts of 12 m fill the street's 60 m exactly, from -30 to 30, and each takes its
        // own entry of fronts.
        for (int i = 0; i < 5; i++)
        {
            // Heights run 9, 11, 13, 9, 11, so the upper windows, which end at 7.7, fit on the
            // lowest house.
            float z0 = -30f + i * 12f, height = 9f + 2f * (i % 3);
            // The door starts at the pavement's top and stands 0.06 proud of the front; wall
            // points behind it are dropped and its own kept.
            b.Add("house", V(-16f, 0f, z0), V(-6.5f, height, z0 + 12f), fronts[i], BoxFaces.PositiveX | BoxFaces.Top, 8f, Surface.Plaster)
                .Add("door", V(-6.5f, 0.12f, z0 + 5.4f), V(-6.44f, 2.3f, z0 + 6.6f), Rgb(90, 55, 35), BoxFaces.PositiveX, 80f, Surface.Wood);
            foreach (float y in new[] { 3.2f, 6.2f })
                foreach (float z in new[] { z0 + 2f, z0 + 8.8f })
                    b.Add("window", V(-6.5f, y, z), V(-6.45f, y + 1.5f, z + 1.2f), Rgb(60, 80, 100), BoxFaces.PositiveX, 80f);
        }
        var paints = new[] { Rgb(180, 30, 30), Rgb(30, 60, 140), Rgb(220, 220, 220), Rgb(40, 40, 40) };
        // Counts on past the loop, so the fifth car, across the road, gets index 4 % 4 = 0 and
        // repeats the first paint.
        int car = 0;
        foreach (float z in new[] { -22f, -9f, 6f, 19f })
            new Furnishing(b, V(-2.6f, 0f, z)).Car(paints[car++ % paints.Length]);
        new Furnishing(b, V(2.6f, 0f, 12f), 2).Car(paints[car % paints.Length]);
        foreach (float z in new[] { -24f, -12f, 0f, 12f, 24f })
        {
            new Furnishing(b, V(6f, 0.12f, z)).StreetLamp();
            // Offset by 6, half the 12 m spacing, so the lamps on the two sides alternate: east at
            // -24, west at -18, east at -12.
            new Furnishing(b, V(-4.5f, 0.12f, z + 6f)).StreetLamp();
        }
        // With crowns 3.2 across, these spots keep the trees between x = 12.4 and 20.6, clear of
        // the path, which ends at 11, and of the park wall at 24.
        foreach (var (x, z) in new[] { (15f, -22f), (18f, -10f), (14f, 2f), (19f, 12f), (15f, 24f) })
            new Furnishing(b, V(x, 0.05f, z)).Tree(3.2f, 6.5f);
        // One quarter turn faces the benches +x, towards the path that begins at x = 9.
        foreach (float z in new[] { -16f, -4f, 8f, 20f })
            new Furnishing(b, V(8.3f, 0.05f, z), 1).Bench();
        foreach (float z in new[] { -7f, 5f })
            new Furnishing(b, V(12f, 0.06f, z)).Plant(0.9f);
        // Starts over the east pavement, whose top is at 0.12, so the viewpoint is 1.38 above the
        // ground there.
        return b.Build(ParkStreet, Rgb(150, 195, 240), new Pose(V(5.2f, 1.5f, -10f), Quaternion.Identity), seed, Daylight);
    }
}
