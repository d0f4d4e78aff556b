/*
 * Tests how the viewer turns a feed of records from the host into placed objects, and how later
 * positions, clearing and reloading change them. The rig has already done the viewer's first run,
 * so the user's position is Lat, Lon when a test starts. LoadAr places its records before it
 * returns, while tests that clear or move step a frame before they look again. Geolocated records
 * land in aList in feed order, and their ring, height and scale come from the rank of their
 * distance in distanceList. Other records are scattered at random around a screen point, so those
 * tests check ranges and not exact positions.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Platform.Host;
using Vantle.Module.Platform.Json;
using Vantle.Module.Viewer;
using static Vantle.Module.Tests.Viewer.ViewerRig;

namespace Vantle.Module.Tests.Viewer;

public sealed class FeedTests : IDisposable
{
    private readonly ViewerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private HelloARVideo Viewer => _rig.Viewer;

    // Great-circle distances on the 6,378,137 m sphere, computed apart from the module with the
    // atan2 (Vincenty) form of the central angle and cut to whole metres.
    [Theory]
    [InlineData(121.4737, 31.2304, 121.4737, 31.2304, 0)]
    [InlineData(0.0, 0.0, 1.0, 0.0, 111319)]
    [InlineData(0.0, 0.0, 0.0, 1.0, 111319)]
    [InlineData(121.4737, 31.2304, 121.4739, 31.2304, 19)]
    [InlineData(121.4737, 31.2304, 121.4737, 31.2309, 55)]
    [InlineData(121.4737, 31.2304, 121.4731, 31.2306, 61)]
    [InlineData(121.4737, 31.2304, 116.4074, 39.9042, 1068505)]
    [InlineData(-0.1276, 51.5072, 2.3522, 48.8566, 343914)]
    [InlineData(-74.006, 40.7128, 139.6917, 35.6895, 10860961)]
    [InlineData(0.0, 0.0, 180.0, 0.0, 20037508)]
    public void Distances_match_an_independent_great_circle_table(double lon1, double lat1, double lon2, double lat2, int metres)
    {
        // One degree on the equator is 6,378,137 × π / 180 = 111,319.49 m, cut to 111,319; half
        // way round is 6,378,137 × π = 20,037,508.34 m.
        Assert.Equal(metres, Viewer.getDistance(lon1, lat1, lon2, lat2));
        // The same pair with its ends swapped must give the same whole metre.
        Assert.Equal(metres, Viewer.getDistance(lon2, lat2, lon1, lat1));
    }

    [Fact]
    public void The_first_run_stores_the_hosts_position_without_placing_anything()
    {
        Assert.Equal(new[] { "getLongtitude() -> string" }, _rig.Host.Signatures);
        Assert.Equal((Lat, Lon), (Viewer.localLat, Viewer.localLon));
        Assert.False(Viewer.isLoad);
        // Storing the first position does not count as one of the refreshes that later end the
        // poll.
        Assert.Equal(0, Viewer.countRefresh);
        // The scatter depth is that of a point half a unit in front of the camera.
        Assert.Equal(0.5f, Viewer.screenV.Z, 3);
    }

    [Fact]
    public void Records_lie_on_rings_by_distance_rank_in_their_compass_direction_pushed_out_when_close_ahead()
    {
        Viewer.LoadAr(Feed(
            Near(2, 1, 100, 0, 0.0005, "north"),
            Near(2, 1, 100, 0, -0.0005, "south"),
            Near(2, 1, 200, 0, 0, "here"),
            Near(2, 1, 200, 0.0002, 0, "east"),
            Near(5, 0, 200, -0.0008, -0.0006),
            Near(2, 2, 0, -0.001, 0),
            Near(5, 0, 100, 0, 0.0005)));

        // Each distinct distance appears once and the record with distance 0 adds none. The index
        // is the rank: 100 has rank 0, with ring 70 and height 25; 200 has rank 1, with ring 120
        // and height 55.
        Assert.Equal(new[] { 100, 200 }, Viewer.distanceList);
        Assert.True(Viewer.isLoad);
        // A ring's number is divided by √2 to get the distance from the user: 70 gives 49.497, 120
        // gives 84.853 and 15 gives 10.607. A push is 10 plus a tenth of the ring and acts on both
        // x and z. So the first record's z is 49.497 + 17 = 66.497, and the eastern one's x is
        // 84.853 - 22 = 62.853.
        var expected = new Vector3[]
        {
            new(17f, 25f, 66.497f),     // due north, ring 70: pushed east and north by 10 + 7
            new(0f, 25f, -49.497f),     // due south: same ring and height, not pushed
            new(-22f, 55f, -22f),       // at the user's own position: pushed back by 10 + 12
            new(62.853f, 55f, -22f),    // due east on ring 120, at z = 0 pushed back
            new(-64.067f, 85f, -55.637f), // south-west, not a text card: higher
            new(-22.107f, 35f, -11.5f), // a distance not in the feed's list: ring 15, rank 0
            new(17f, 25f, 66.497f),     // on the spot of the first record: stacked at its height
        };
        Assert.Equal(expected.Length, Viewer.aList.Count);
        for (int i = 0; i < expected.Length; i++) VectorAssert.Near(expected[i], Viewer.aList[i]);
        var cards = _rig.Tagged(HelloARVideo.TextTag);
        Assert.Equal(4, cards.Length);
        // Text cards are a sixth of the rank's scale: 0.5 and 0.6 for two ranks.
        Assert.Equal(0.5f / 6f, cards.Single(c => c.GetComponent<TextMesh>()!.Text == "north").Transform.LocalScale.Y, 4);
        Assert.Equal(0.6f / 6f, cards.Single(c => c.GetComponent<TextMesh>()!.Text == "here").Transform.LocalScale.Y, 4);
    }

    [Fact]
    public void The_front_camera_mirrors_geolocated_records()
    {
        _rig.Sim.Device.OpenCamera(1, 0);
        Assert.Equal(-1, Viewer.getScaleFromCamre());

        Viewer.LoadAr(Feed(Near(2, 1, 100, 0, 0.0005, "north"), Near(2, 1, 200, 0, 0)));

        // These are the first and third positions of the ring test with x and z negated after the
        // push and the height kept, which is half a turn about the vertical.
        VectorAssert.Near(new Vector3(-17f, 25f, -66.497f), Viewer.aList[0]);
        VectorAssert.Near(new Vector3(22f, 55f, 22f), Viewer.aList[1]);
        Assert.True(_rig.Tagged(HelloARVideo.TextTag)[0].Transform.LocalScale.X < 0f);
    }

    [Fact]
    public void Without_any_distance_the_heights_are_those_of_a_single_rank()
    {
        Viewer.LoadAr(Feed(Near(2, 1, 0, 0, 0.0005), Near(2, 2, 0, 0.0005, 0)));

        Assert.Empty(Viewer.distanceList);
        Assert.Equal(new[] { 55f, 85f }, Viewer.aList.Select(p => p.Y));
        // With no distances there is no rank count to divide by; a division by zero would show up
        // here as an infinite or NaN position.
        Assert.All(Viewer.aList, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z)));
    }

    [Fact]
    public void Records_without_coordinates_scatter_and_the_centre_sentinel_sits_thirty_units_deeper_than_the_scatter()
    {
        // Only "ranked" has a distance, so the list holds 300 alone. Both coordinates must be
        // "1000" to mean the centre, and one empty coordinate is enough to scatter a record.
        Viewer.LoadAr(Feed(
            Record(2, 1, 0, "", "", "loose"),
            Record(2, 1, 300, "", Coordinate(Lat), "ranked"),
            Record(2, 1, 0, "1000", "1000", "centre"),
            Record(2, 1, 0, "1000", Coordinate(Lat), "one sentinel")));

        var cards = _rig.Tagged(HelloARVideo.TextTag).ToDictionary(c => c.GetComponent<TextMesh>()!.Text);
        // Scattered records keep off the geolocated list; the lone "1000" is an ordinary coordinate.
        Assert.Single(Viewer.aList);
        Assert.Equal(0.5f / 6f, cards["loose"].Transform.LocalScale.Y, 4);
        Assert.Equal(0.6f / 6f, cards["ranked"].Transform.LocalScale.Y, 4);
        Assert.Equal(1f / 6f, cards["centre"].Transform.LocalScale.Y, 4);
        var centre = _rig.Camera.WorldToScreenPoint(cards["centre"].Transform.Position);
        // The depth is the scatter depth of 0.5 plus 30.
        VectorAssert.Near(new Vector3(360f, 640f, 30.5f), centre, 0.01f);
        Assert.InRange(Viewer.m_screenPos.X, 100f, 999f);
        Assert.InRange(Viewer.m_screenPos.Y, 100f, 999f);
        Assert.Equal(Viewer.aList[0], cards["one sentinel"].Transform.Position);
    }

    [Fact]
    public void The_scatter_signs_follow_the_records_index()
    {
        // Each row gives a record index and the expected signs of its x, y and z offsets from the
        // drawn screen point.
        var signs = new (int J, int X, int Y, int Z)[]
        {
            (0, 1, 1, 1), (5, -1, -1, -1), (9, 1, -1, 1), (13, -1, 1, -1), (17, 1, -1, -1), (21, -1, 1, 1), (25, 1, 1, -1), (29, -1, -1, 1),
            (33, 1, 1, -1), (37, -1, 1, -1), (45, 1, 1, 1),
        };
        foreach (var (j, x, y, z) in signs)
            for (int i = 0; i < 10; i++)
            {
                var point = Viewer.RandomXYZ(j, 1);
                // Has to be read after RandomXYZ, which draws a new screen point on each call; the
                // offset is measured from that point.
                var centre = _rig.Camera.ScreenToWorldPoint(Viewer.m_screenPos);
                // Multiplying by the sign folds both directions into one range: an offset of -40
                // with sign -1 gives 40, while a wrong sign gives a negative number and fails.
                Assert.InRange(x * (point.X - centre.X), 5f, 99f);
                Assert.InRange(z * (point.Z - centre.Z), 10f, 99f);
                Assert.InRange(y * (point.Y - centre.Y), 5f, 99f);
            }
    }

    [Fact]
    public void Each_scatter_draws_afresh_over_its_whole_range()
    {
        var heights = new HashSet<int>();
        var screens = new HashSet<(float, float)>();
        // Enough draws to make a miss negligible: with 100 equally likely heights, the chance that
        // any is absent after 2,000 draws is about 100 × 0.99^2000, or 2 in 10 million.
        for (int i = 0; i < 2_000; i++)
        {
            var point = Viewer.RandomXYZ(0, 2);
            var centre = _rig.Camera.ScreenToWorldPoint(Viewer.m_screenPos);
            heights.Add((int)MathF.Round(point.Y - centre.Y));
            screens.Add((Viewer.m_screenPos.X, Viewer.m_screenPos.Y));
        }
        // b is drawn from [-50, 50): every value turns up, none outside.
        Assert.Equal(Enumerable.Range(-50, 100), heights.Order());
        Assert.True(screens.Count > 1_900, $"{screens.Count} distinct screen points in 2,000 draws");
    }

    [Fact]
    public void An_empty_feed_clears_the_lists_and_counts_as_placed()
    {
        // Fills the lists first, so that finding them empty afterwards shows they were cleared.
        Viewer.LoadAr(Feed(Near(2, 1, 40, 0, 0.0005)));
        Viewer.LoadAr(Feed());

        Assert.Empty(Viewer.distanceList);
        Assert.Empty(Viewer.locolArray);
        Assert.True(Viewer.isLoad);
    }

    /// <summary>
    /// In the first row "a" is placed, the longitude "east" does not parse and "c" is never
    /// reached, which leaves one card. The second row has text where the type's number belongs and
    /// the third is cut off, so nothing is placed.
    /// </summary>
    [Theory]
    [InlineData("""{"items":[{"type":2,"mediaType":1,"distance":10,"longitude":"121.4737","latitude":"31.2309","title":"a"},{"type":2,"mediaType":1,"longitude":"east","latitude":"31.2309"},{"type":2,"mediaType":1,"longitude":"","latitude":"","title":"c"}]}""", 1)]
    [InlineData("""{"items":[{"type":"2"}]}""", 0)]
    [InlineData("""{"items":""", 0)]
    public void A_bad_record_or_feed_stops_placing_where_it_fails_and_leaves_the_feed_unplaced(string feed, int placed)
    {
        Assert.ThrowsAny<Exception>(() => Viewer.LoadAr(feed));

        Assert.False(Viewer.isLoad);
        Assert.Equal(placed, _rig.Tagged(HelloARVideo.TextTag).Length);
        // Unlike a malformed feed, null does not throw, but it does not count as placed either.
        Viewer.LoadAr(null!);
        Assert.False(Viewer.isLoad);
    }

    [Fact]
    public void A_position_is_taken_only_when_both_coordinates_change_and_then_replaces_the_feed()
    {
        Viewer.LoadAr(Feed(Near(2, 1, 100, 0, 0.0005, "card")));
        _rig.Step();

        // Only the longitude differs here, so the position is refused. In the next call both
        // differ, but a latitude of 0 is not taken as a position.
        Viewer.refreshQuest(Location(Lat, Lon + 0.001));
        Viewer.refreshQuest(Location(0, Lon + 0.001));
        Viewer.refreshQuest("null");
        Viewer.refreshQuest("");
        Assert.Equal(3, Viewer.countRefresh);
        Assert.Equal(Lon, Viewer.localLon);

        Viewer.setLongLat(Location(Lat + 0.001, Lon + 0.001));
        _rig.Step();
        // A taken position moves the count from 3 straight to 5, the value at which the poll stops
        // asking.
        Assert.Equal(5, Viewer.countRefresh);
        Assert.Equal((Lat + 0.001, Lon + 0.001), (Viewer.localLat, Viewer.localLon));
        // Cleared and placed again from the new position: one card, now south of the user.
        var card = Assert.Single(_rig.Tagged(HelloARVideo.TextTag));
        // The card lies 0.0005 degrees north of the old position and the user has moved 0.001
        // north, so it is now 0.0005 south and its z is negative.
        Assert.True(card.Transform.Position.Z < 0f);
        Assert.Throws<JsonFormatException>(() => Viewer.refreshQuest("""{"localLat":"31"}"""));
    }

    [Fact]
    public void Each_position_the_viewer_takes_leaves_one_placed_feed_with_its_videos_once()
    {
        Viewer.LoadAr(Feed(Near(2, 4, 20, 0.0001, 0.0002, media: "http://127.0.0.1:1/clip.mp4"), Near(2, 1, 30, -0.0002, 0, "card")));
        _rig.Step();
        Assert.Single(_rig.Tagged(HelloARVideo.VideoTag));

        for (int move = 1; move <= 3; move++)
        {
            // Both coordinates differ from the last ones on each move, so all three are taken
            // although the count already stands at 5: the limit ends the poll, not the taking of
            // positions.
            Viewer.refreshQuest(Location(Lat + 0.0001 * move, Lon + 0.0001 * move));
            _rig.Step();
            Assert.Single(_rig.Tagged(HelloARVideo.VideoTag));
            Assert.Single(_rig.Tagged(HelloARVideo.TextTag));
        }
    }

    [Fact]
    public void While_a_transparent_video_is_loaded_a_new_position_is_stored_but_the_feed_stays()
    {
        Viewer.LoadAr(Feed(Near(2, 1, 100, 0, 0.0005, "card")));
        Viewer.LoadTransparentVideo(HostMedia("http://127.0.0.1:1/green.mp4", "29", "4", "green-1"));
        _rig.Step();
        var card = _rig.Tagged(HelloARVideo.TextTag).Single();

        Viewer.refreshQuest(Location(Lat + 0.001, Lon + 0.001));
        _rig.Step();

        Assert.Equal(Lat + 0.001, Viewer.localLat);
        // The position still counts as taken and ends the poll, even though nothing is placed
        // again.
        Assert.Equal(5, Viewer.countRefresh);
        Assert.Same(card, _rig.Tagged(HelloARVideo.TextTag).Single());
    }

    [Fact]
    public void The_poll_asks_every_ten_seconds_and_stops_after_five_unchanged_answers_or_a_taken_change()
    {
        // 40 steps of 2 s make 80 s, room for eight questions at ten-second intervals, so a count
        // of five shows that the poll stopped by itself.
        for (int i = 0; i < 40; i++) _rig.Runtime.Step(2.0);
        Assert.Equal(5, _rig.CallsTo("getLongtitudeMoreOne").Count());
        Assert.Equal(5, Viewer.countRefresh);

        using var other = new ViewerRig();
        other.Host.Answer("getLongtitudeMoreOne", HostValue.String(Location(Lat + 0.001, Lon - 0.001)));
        for (int i = 0; i < 40; i++) other.Runtime.Step(2.0);
        Assert.Single(other.CallsTo("getLongtitudeMoreOne"));
        Assert.Equal(Lon - 0.001, other.Viewer.localLon);
    }

    [Fact]
    public void Reloading_the_record_clears_and_places_the_last_feed_again()
    {
        Viewer.LoadAr(Feed(Near(1, 0, 100, 0, 0.0005), Near(2, 1, 100, 0, -0.0005, "card")));
        _rig.Step();
        var first = _rig.Tagged(HelloARVideo.RedPacketTag).Single();

        Viewer.loadRecordStr("");
        _rig.Step();

        // The cleared packet is the one placed again.
        Assert.Same(first, _rig.Tagged(HelloARVideo.RedPacketTag).Single());
        Assert.Single(_rig.Tagged(HelloARVideo.TextTag));
        // Two and not four: the positions from the first placing are dropped before the feed is
        // placed again.
        Assert.Equal(2, Viewer.aList.Count);
    }

    [Fact]
    public void Cleared_cards_answer_to_nothing_until_the_next_feed_takes_them_up_again()
    {
        Viewer.LoadAr(Feed(Near(2, 1, 100, 0, 0.0005, "first"), Near(1, 0, 100, 0.0005, 0)));
        _rig.Step();
        var card = _rig.Tagged(HelloARVideo.TextTag).Single();
        card.Name = "https://notes.example/1";
        // The viewer holds the card in three fields. Clearing must empty them all, because the
        // card object lives on and will later stand for another record.
        Viewer.operationGameObject = Viewer.LastNewestGameObject = Viewer.hitobj = card;
        Viewer.transparentCount = 1;

        Viewer.clearAll("notTransparent");
        _rig.Step();
        Assert.False(card.ActiveInHierarchy);
        Assert.Null(card.Transform.Parent);
        Assert.Equal(("showText(Clone)", "Untagged"), (card.Name, card.Tag));
        Assert.Null(Viewer.operationGameObject);
        Assert.Null(Viewer.LastNewestGameObject);
        Assert.Null(Viewer.hitobj);
        // A host deleting by the card's old name finds nothing, as with a destroyed card.
        Viewer.deleteTransparentVideo("https://notes.example/1");
        // The count would have dropped if the old name had still matched the cleared card.
        Assert.Equal(1, Viewer.transparentCount);
        // Counted after clearing, so cards kept for reuse are already included.
        int objects = _rig.Runtime.AllObjects.Count();

        Viewer.LoadAr(Feed(Record(2, 1, 100, Coordinate(Lon), Coordinate(Lat - 0.0005), "second", url: "https://notes.example/2"), Near(2, 1, 100, 0.0005, 0, "third")));
        _rig.Step();

        var cards = _rig.Tagged(HelloARVideo.TextTag);
        Assert.Same(card, cards[0]);
        // A record with a link gives its card that link as its name; one without keeps the name of
        // a fresh copy, so the name from the earlier use must not remain.
        Assert.Equal(new[] { ("second", "https://notes.example/2"), ("third", "showText(Clone)") }, cards.Select(c => (c.GetComponent<TextMesh>()!.Text, c.Name)));
        Assert.All(cards, c => Assert.Same(Viewer.Transform, c.Transform.Parent));
        // The only rank has scale 0.6, so the height is 0.6 / 6 = 0.1. Scaling the reused card
        // from its former size would give a smaller value.
        Assert.Equal(0.6f / 6f, card.Transform.LocalScale.Y, 4);
        // The feed has two cards but one is reused, so only the objects of the second are added.
        Assert.Equal(objects + 2, _rig.Runtime.AllObjects.Count());
    }

    [Fact]
    public void Screen_selection_mode_and_scene_messages()
    {
        Viewer.setScreen("true");
        Assert.True(Screen.FullScreen);
        Viewer.setScreen("yes");
        Assert.False(Screen.FullScreen);
        Viewer.setChose("3");
        Assert.Throws<FormatException>(() => Viewer.setChose("three"));
        // The text that failed to parse leaves the earlier choice in place.
        Assert.Equal(3, Viewer.chose);

        Viewer.openscene(SceneNames.Start);
        _rig.Step();
        // Opening the start scene also tells the host, and that is the last call it receives.
        Assert.Equal("gotoFriend() -> none", _rig.Host.Signatures.Last());
        Assert.Equal(SceneNames.Start, SceneManager.ActiveSceneName);
    }
}
