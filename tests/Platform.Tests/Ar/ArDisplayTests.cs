/*
 * Drives the simulated AR device on an ArRig and reads back what reaches the engine: the main
 * camera's background texture and lens, the point cloud renderer of a map controller, and the
 * caption's entries in the UI draw list. A test changes something through the simulation or a
 * controller, such as the pose, a pause, a flag or a message, and then runs frames, because the
 * display follows only as frames pass. Durations given to the rig become whole frames of 1/60 s,
 * so 0.1 s is 6 frames.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Spatial.Maps;
using Vantle.Platform.Ar;
using Vantle.Platform.Ar.CameraImage;

namespace Vantle.Platform.Tests.Ar;

/// <summary>What the simulated device puts on screen through the engine: the camera picture, the map clouds, the message caption.</summary>
public class ArDisplayTests
{
    /// <summary>
    /// The new object is not told its runtime, so the rig must exist before this is called.
    /// </summary>
    private static Camera MainCamera()
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// Alpha counts too: a transparent black pixel is not black here.
    /// </summary>
    private static bool IsBlack(Texture2D t) => t.Pixels.All(p => p == new Color32(0, 0, 0, 255));

    [Fact]
    public void The_main_camera_shows_the_picture_drawn_again_only_when_the_view_changes()
    {
        using var rig = new ArRig();
        var camera = MainCamera();
        // Kept to show that the camera image leaves the camera alone until a session runs.
        float ownLens = camera.FieldOfView;
        var image = rig.Sim.AddCameraImage();
        rig.Run(0.1);
        Assert.Null(camera.BackgroundTexture);
        Assert.Equal(ownLens, camera.FieldOfView);

        var session = rig.StartSession();
        rig.Run(0.6);
        Assert.Equal(rig.Sim.VerticalFieldOfView, camera.FieldOfView);
        var picture = Assert.IsType<Texture2D>(camera.BackgroundTexture);
        // The camera holds the image's own texture, not a copy, so the later checks can go on
        // reading this one reference.
        Assert.Same(image.Texture, picture);
        Assert.Equal(CameraImageRasterizer.SizeFor(rig.Runtime.Screen.Width, rig.Runtime.Screen.Height), (picture.Width, picture.Height));
        Assert.False(IsBlack(picture));
        // The version tells redraws apart: 12 frames with the phone at rest must leave it as it
        // was.
        int version = picture.Version;
        rig.Run(0.2);
        Assert.Equal(version, picture.Version);
        // A turn slow enough not to blur: one new picture (a blurred one is drawn again once the phone rests).
        rig.Place(rig.Sim.Device.Pose.Position, 1f);
        rig.Run(0.1);
        // Six frames have run since the turn, so a picture drawn per frame would have raised the
        // version by more than one.
        Assert.Equal(version + 1, picture.Version);

        rig.Sim.Pause();
        rig.Run(0.1);
        Assert.True(IsBlack(picture), "a paused camera shows no picture");
        rig.Sim.Resume();
        rig.Run(0.1);
        Assert.False(IsBlack(picture));

        // An inactive session blackens the texture but leaves it on the camera; only destroying
        // the session takes it off.
        session.SetActive(false);
        rig.Run(0.1);
        Assert.True(IsBlack(picture), "a closed session shows no picture");
        EngineObject.Destroy(session);
        rig.Run(0.1);
        Assert.Null(camera.BackgroundTexture);
    }

    [Fact]
    public void A_place_seen_in_the_picture_lies_where_the_main_camera_projects_it()
    {
        // A lens other than the engine camera's default, so the camera must take the device's.
        using var rig = new ArRig(tweak: o => o with { VerticalFieldOfView = 50f });
        var camera = MainCamera();
        // Plain lit boxes: the sensor's grain and exposure would blur the colour test below.
        rig.Sim.AddCameraImage().CameraLook = false;
        // The session starts from a turned and tilted pose and the phone then moves on, so the
        // room's coordinates and the engine's need not coincide and the mapping below is really
        // put to the test.
        rig.Place(new Vector3(0.4f, 1.4f, -1.2f), 10f, 5f);
        var session = ArRig.Session(rig.StartSession());
        rig.Place(new Vector3(0.3f, 1.5f, -1.6f), -6f, 16f);
        rig.Run(0.6);
        var picture = (Texture2D)camera.BackgroundTexture!;
        var table = rig.Sim.Environment.Boxes.Single(b => b.Name == "table top");
        // Read from right to left: the inverse origin takes a point of the room into session
        // space, and SessionToWorld takes it on into the engine world, where the camera projects
        // it.
        var toWorld = session.SessionToWorld * session.Origin.Inverse();
        // Just inside and just outside the middle of each edge of the table top: a picture drawn
        // with another lens or from another pose would put some of them on the wrong side.
        float y = table.Max.Y, midX = table.Center.X, midZ = table.Center.Z;
        foreach (var (place, onTable) in new[]
                 {
                     (new Vector3(midX, y, midZ), true),
                     (new Vector3(table.Min.X + 0.03f, y, midZ), true), (new Vector3(table.Min.X - 0.05f, y, midZ), false),
                     (new Vector3(table.Max.X - 0.03f, y, midZ), true), (new Vector3(table.Max.X + 0.05f, y, midZ), false),
                     (new Vector3(midX, y, table.Min.Z + 0.03f), true), (new Vector3(midX, y, table.Min.Z - 0.05f), false),
                     (new Vector3(midX, y, table.Max.Z - 0.03f), true), (new Vector3(midX, y, table.Max.Z + 0.05f), false),
                 })
        {
            // Viewport coordinates run from 0 to 1 across the view, so scaling them by the
            // picture's size gives the pixel: 0.5 in a picture 200 wide is column 100.
            var viewport = camera.WorldToViewportPoint(toWorld.Apply(place));
            Assert.InRange(viewport.X, 0f, 1f);
            Assert.InRange(viewport.Y, 0f, 1f);
            Color pixel = picture.GetPixel((int)(viewport.X * picture.Width), (int)(viewport.Y * picture.Height));
            // Lit from above, the top is brighter than any other wooden face in the room.
            float k = pixel.R / table.Color.R;
            // Shading scales all three channels alike, so k is the brightness and the other two
            // channels check the hue. For a table colour of (0.5, 0.4, 0.2), the pixel (0.48,
            // 0.384, 0.192) gives k = 0.96 and passes, while (0.4, 0.32, 0.16) has the right hue
            // but k = 0.8, too dark for the top.
            bool top = k > 0.9f && MathF.Abs(pixel.G - k * table.Color.G) < 0.02f && MathF.Abs(pixel.B - k * table.Color.B) < 0.02f;
            Assert.True(top == onTable, $"{place} shows {pixel}");
        }
    }

    [Fact]
    public void The_picture_survives_a_scene_load_and_moves_to_the_new_main_camera()
    {
        using var rig = new ArRig();
        // The scene's only content is a main camera of its own, so the picture has to find a
        // camera that did not exist when the image was added.
        SceneManager.Register("ar display test", _ => MainCamera());
        MainCamera();
        var image = rig.Sim.AddCameraImage();
        rig.Run(0.1);
        rig.Runtime.Scenes.Load("ar display test");
        rig.Run(0.1);
        // An engine object converts to false once destroyed, so this shows that the image outlived
        // the load.
        Assert.True(image);
        Assert.Same(image.Texture, Camera.Main!.BackgroundTexture);
    }

    [Fact]
    public void A_controller_draws_its_cloud_in_map_space_while_attached_and_shown()
    {
        using var rig = new ArRig(seed: 3);
        var session = rig.StartSession();
        var builder = rig.NewController(MapSourceType.MapBuilder, ArRig.Worker(session));
        var cloud = builder.GetComponent<PointCloudRenderer>()!;
        Assert.NotNull(cloud);
        Assert.Same(cloud.SceneObject, builder.SceneObject);
        rig.Place(ArRig.ScanSpot, 0f, 15f);
        rig.Run(0.5);
        rig.Sweep(ArRig.ScanSpot, -20f, 20f, 15f, 1.0);
        Assert.True(cloud.Enabled);
        Assert.True(cloud.Count > 21);
        // Exact equality: the renderer gets the map's own coordinates, not points already moved
        // into the world.
        Assert.Equal(builder.PointCloud, cloud.PositionData.ToArray());

        // The colour must reach the renderer even in the step that hides it.
        builder.PointCloudParticleStartColor = Color.Green;
        builder.ShowPointCloud = false;
        rig.Runtime.Step();
        Assert.False(cloud.Enabled);
        Assert.Equal(Color.Green, cloud.StartColor);
        builder.ShowPointCloud = true;

        // Placing content freezes the cloud: the renderer is left alone from then on.
        builder.AddingContent = true;
        rig.Runtime.Step();
        // Taken after a step, so the update from showing the cloud again is already counted and
        // any later rise would come from the sweep.
        int version = cloud.Version;
        rig.Sweep(ArRig.ScanSpot, 20f, -20f, 20f, 0.5);
        Assert.Equal(version, cloud.Version);
        Assert.Equal(builder.PointCloud, cloud.PositionData.ToArray());

        // Losing the worker hides the cloud although it is still set to be shown.
        builder.MapWorker = null;
        rig.Runtime.Step();
        Assert.False(cloud.Enabled);
    }

    [Fact]
    public void A_loaded_map_draws_the_points_it_loaded()
    {
        using var rig = new ArRig(seed: 4);
        var (first, _, map) = rig.BuildAndHost("drawn map");
        // The scanning session goes first, so that the points seen below can come only from the
        // service.
        EngineObject.Destroy(first);
        rig.Runtime.Step();
        var session = rig.StartSession();
        var loaded = rig.NewController(MapSourceType.MapService, ArRig.Worker(session), new MapIdentity { ID = map.ID, Name = map.Name });
        var cloud = loaded.GetComponent<PointCloudRenderer>()!;
        rig.Runtime.Step();
        // The rig's load delay is 0.2 s, about 12 frames, so one frame is too early for any
        // points.
        Assert.Equal(0, cloud.Count);
        Assert.True(rig.RunUntil(() => loaded.PointCloud.Count > 0, 1.0));
        // One more frame lets the renderer take over points that arrived in the last one.
        rig.Runtime.Step();
        // Compared with a separate load from the service, not with the controller's own list.
        Assert.Equal(ArRig.Await(rig.Sim.MapService.LoadAsync(map.ID)).Map!.Points, cloud.PositionData.ToArray());
    }

    [Fact]
    public void The_caption_shows_the_current_message_over_the_view_and_hides_without_one()
    {
        using var rig = new ArRig();
        var caption = rig.Sim.AddMessageCaption();
        rig.Runtime.Step();
        Assert.False(caption.Strip.ActiveInHierarchy);
        Assert.Empty(UIDrawList.Build());

        // Two messages at once: the second must wait until the first has had its second on screen.
        rig.Sim.Messages.ShowMessage(1f, "Move the phone slowly");
        rig.Sim.Messages.ShowMessage(1f, "A much longer second message that has to wrap over more than one line of the caption");
        rig.Runtime.Step();
        var items = UIDrawList.Build();
        var strip = Assert.Single(items, i => i.Kind == DrawKind.Quad);
        var text = Assert.Single(items, i => i.Kind == DrawKind.Text);
        Assert.Equal("Move the phone slowly", string.Concat(text.Text!.Lines.Select(l => l.Text)));
        Assert.Equal(Color.White, text.Color);
        Assert.True(strip.Color.A is > 0.3f and < 1f && strip.Color.R < 0.2f, $"strip {strip.Color}");
        var screen = rig.Runtime.Screen;
        // Screen y grows upward, so the strip lies wholly in the lowest third, clear of the bottom
        // edge.
        Assert.True(strip.ScreenRect.Y > 0 && strip.ScreenRect.YMax < screen.Height / 3f, $"strip at {strip.ScreenRect}");
        Assert.True(strip.ScreenRect.Contains(text.ScreenRect.Min) && strip.ScreenRect.Contains(text.ScreenRect.Center), $"{text.ScreenRect} outside {strip.ScreenRect}");
        float oneLine = strip.ScreenRect.Height;

        // Together with the step above this is just over 1 s, so the first message has run out and
        // the second is showing.
        rig.Run(1.0);
        items = UIDrawList.Build();
        strip = Assert.Single(items, i => i.Kind == DrawKind.Quad);
        text = Assert.Single(items, i => i.Kind == DrawKind.Text);
        Assert.True(text.Text!.Lines.Count > 1);
        Assert.True(strip.ScreenRect.Height > oneLine);
        // A line's top must not pass the strip's top, nor its bottom, one line height lower, the
        // strip's lower edge.
        Assert.All(text.Text.Lines, l => Assert.True(l.TopLeft.Y <= strip.ScreenRect.YMax && l.TopLeft.Y - text.Text.LineHeight >= strip.ScreenRect.Y));

        // The line break at the end must not make the strip taller than for a single line.
        rig.Sim.Messages.ShowMessage(1f, "Move the phone slowly\n");
        rig.Run(1.1);
        strip = Assert.Single(UIDrawList.Build(), i => i.Kind == DrawKind.Quad);
        Assert.Equal(oneLine, strip.ScreenRect.Height, 3);

        // The last message runs out with none waiting, so the strip goes and nothing is left to
        // draw.
        rig.Run(1.1);
        Assert.False(caption.Strip.ActiveInHierarchy);
        Assert.Empty(UIDrawList.Build());
    }

    [Fact]
    public void The_caption_lets_touches_through_and_outlives_scene_loads()
    {
        using var rig = new ArRig();
        // An empty scene: a caption that belonged to the old scene would be gone after the load.
        SceneManager.Register("ar caption test", _ => { });
        var caption = rig.Sim.AddMessageCaption();
        rig.Sim.Messages.ShowMessage(5f, "hello");
        rig.Runtime.Scenes.Load("ar caption test");
        rig.Run(0.1);
        Assert.True(caption && caption.Strip.ActiveInHierarchy);
        var centre = caption.Strip.GetComponent<Image>()!.RectTransform.ScreenRect.Center;
        // No hit at the middle of the visible strip means that a touch there reaches what lies
        // behind it.
        Assert.Null(EventSystem.Raycast(centre));
    }
}
