/*
 * Checks how taps on the camera image become actions: quick taps open a video, a touch in free
 * move starts or pauses it, and a two-finger double tap copies the selection. Start attaches a
 * Runner that calls the recogniser's touchEvent once per frame, so the tests only have to play
 * fingers and let frames pass. Copies arrive through the callback in _copies, and other effects
 * show in the host's calls, the dragger's selection and the video's agent. The copy tests run with
 * both orders of judging one and two fingers.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Editing;
using Vantle.Module.Media;
using Vantle.Module.Platform.Host;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Tests.Editing;

/// <summary>Taps on the camera image of the editing fixture, judged each frame by one recogniser in either order.</summary>
public sealed class TapRecogniserTests : IDisposable
{
    private readonly EditingFixture _f = new(() => []);
    private readonly List<(SceneObject Copy, string MapId)> _copies = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Runs the recogniser once per frame.</summary>
    private sealed class Runner : Behaviour
    {
        /// <summary>
        /// Null until Start assigns it, which happens after the component is added, so Update has
        /// to allow for null.
        /// </summary>
        public TapRecogniser? Taps;

        protected override void Update() => Taps?.touchEvent();
    }

    private TapRecogniser Start(bool twoFingersFirst = false)
    {
        var taps = new TapRecogniser(() => _f.Dragger, (o, id) => _copies.Add((o, id)), twoFingersFirst);
        new SceneObject("taps").AddComponent<Runner>().Taps = taps;
        return taps;
    }

    /// <summary>A video on the floor under the screen point, tagged unless <paramref name="type"/> is null.</summary>
    private (SceneObject Video, VideoPlayerAgent Agent) Video(Vector2 at, string? type)
    {
        var video = DraggerTests.VideoProp("video");
        // Raised by half its scale of 0.6 and turned towards the camera, so that a tap at the same
        // screen point meets it.
        video.Transform.Position = _f.FloorUnder(at) + new Vector3(0, 0.3f, 0);
        video.Transform.LocalScale = new Vector3(0.6f);
        video.Transform.LookAt(_f.Camera.Transform.Position);
        if (type is not null)
        {
            // The values differ from one another so that the tests can tell which field ends up in
            // which argument.
            var tag = video.AddComponent<MoreTag>();
            (tag.Type, tag.storyId, tag.MapId, tag.MapUserId, tag.userID) = (type, "story-1", "m1", "owner", "author");
        }
        _f.Runtime.Step();
        return (video, video.GetComponentInChildren<VideoPlayerAgent>()!);
    }

    private void Tap(Vector2 at)
    {
        // One frame down and one frame up, so a tap takes 2/60 of a second and three in a row take
        // a tenth.
        _f.Fingers.Frame((0, at.X, at.Y));
        _f.Fingers.Frame();
    }

    private void TwoFingerTap()
    {
        _f.Fingers.Frame((0, 300, 1400), (1, 700, 1400));
        _f.Fingers.Frame();
    }

    private List<HostCall> Calls(string method) => _f.Host.Calls.Where(c => c.Method == method).ToList();

    /// <summary>
    /// Type 29 opens nothing. A video without a tag does open, and its story id reaches the host as
    /// null.
    /// </summary>
    [Theory]
    [InlineData("20", "story-1")]
    [InlineData("29", null)]
    [InlineData(null, null)]
    public void Three_quick_taps_on_a_video_open_it_once_except_a_green_screen_one(string? type, string? storyId)
    {
        var at = EditingFixture.OnMap;
        var (_, agent) = Video(at, type);
        var taps = Start();
        _f.Dragger.SetFreeMove(false);

        Tap(at);
        Tap(at);
        Tap(at);
        // No finger is down, so these are three empty frames that let the sequence finish before
        // the calls are counted.
        _f.Fingers.Hold(3);

        var opened = Calls("clickVideo");
        if (type == "29") Assert.Empty(opened);
        else Assert.Equal(new HostValue[] { agent.murl, HostValue.String(storyId) }, Assert.Single(opened).Args);
        Assert.False(agent.Playable);
        Assert.NotEqual(0, taps.mFirstDownTime);
    }

    [Fact]
    public void Taps_further_apart_than_the_window_open_nothing()
    {
        var at = EditingFixture.OnMap;
        Video(at, "20");
        Start();
        _f.Dragger.SetFreeMove(false);
        Tap(at);
        // Half a second passes between the taps (30 frames at 1/60), more than the recogniser
        // accepts as one sequence.
        _f.Fingers.Hold(30);
        Tap(at);
        _f.Fingers.Hold(3);
        Assert.Empty(Calls("clickVideo"));
    }

    [Fact]
    public void In_free_move_a_touch_down_on_a_video_starts_it_and_the_next_pauses_it()
    {
        var at = EditingFixture.OnMap;
        var (video, agent) = Video(at, "29");
        Start();
        _f.Dragger.SetFreeMove(true);

        Tap(at);
        Assert.True(agent.Playable);
        Assert.Equal(BuiltInShaders.ChromaKeyGreen, agent.GetComponent<MeshRenderer>()!.Material!.Shader.Name);
        Assert.Null(_f.Dragger.getSelect);
        // About 0.67 seconds pass, so the second touch counts as a new one and not as part of a
        // quick pair.
        _f.Fingers.Hold(40);
        Tap(at);
        Assert.False(agent.Playable);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_two_finger_double_tap_copies_the_selection_beside_it_under_the_same_parent(bool twoFingersFirst)
    {
        var (video, _) = Video(EditingFixture.OnMap, "20");
        var parent = new SceneObject("map");
        parent.Transform.Position = new Vector3(0.5f, 0, 0);
        // The video keeps its world position, so under a parent shifted by 0.5 its local position
        // differs from it. A copy placed with the wrong one of the two would fail the check below.
        video.Transform.SetParent(parent.Transform, true);
        _f.Dragger.StartEdit(video);
        Start(twoFingersFirst);

        TwoFingerTap();
        TwoFingerTap();
        _f.Fingers.Hold(2);

        var (copy, mapId) = Assert.Single(_copies);
        Assert.Equal("m1", mapId);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        float width = video.GetComponent<BoxCollider>()!.Bounds.Size.X;
        // The copy sits one collider width towards negative X in the parent's space: with a width
        // of 0.6, a local X of -0.5 becomes -1.1.
        Assert.Equal(video.Transform.LocalPosition - new Vector3(width, 0, 0), copy.Transform.LocalPosition);
        Assert.Equal(video.Transform.LocalRotation, copy.Transform.LocalRotation);
        Assert.Same(copy, _f.Dragger.getSelect);
        // The map's owner comes first and the video's author second.
        Assert.Equal(new HostValue[] { "owner", "author" }, Calls("hasOperationAuthority").First().Args);
    }

    /// <summary>
    /// Two ways to get no copy: nothing is selected, so the host is not asked at all, or a video is
    /// selected and the host refuses.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_or_empty_copy_makes_nothing_and_the_sequence_ends(bool selected)
    {
        var (video, _) = Video(EditingFixture.OnMap, "20");
        if (selected) _f.Dragger.StartEdit(video);
        Assert.Equal(selected, _f.Dragger.getSelect is not null);
        // Refused only after StartEdit, so the selection itself is made with the rights granted.
        _f.Host.Answer("hasOperationAuthority", false);
        // Questions asked up to here are counted first, so the last assert sees just those caused
        // by the taps.
        int asked = Calls("hasOperationAuthority").Count;
        var taps = Start(twoFingersFirst: true);

        TwoFingerTap();
        TwoFingerTap();
        _f.Fingers.Hold(2);

        Assert.Empty(_copies);
        // A start time of zero means no sequence is pending, in contrast to the video taps above,
        // which leave it set.
        Assert.Equal(0, taps.mFirstDownTime);
        Assert.Null(_f.Dragger.getSelect);
        Assert.Single(_f.Runtime.AllObjects, o => o.Name == "video");
        Assert.Equal(selected ? 1 : 0, Calls("hasOperationAuthority").Count - asked);
    }
}
