/*
 * Calls the viewer's load and clear methods directly and checks the scene they leave behind. A
 * test calls a method on Viewer, finds the resulting objects by tag, and compares their size,
 * name, parent, material or player with what was asked for. Videos and built-in models are checked
 * straight after the call, while pictures and downloaded models need frames to run first, through
 * the rig's step calls. The clearing tests start from PlaceOneOfEach and step a frame before
 * looking. Many tests also follow transparentCount, which loads from the host raise and which a
 * full clear or a deletion by name brings down.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Module.Common;
using Vantle.Module.Media;
using Vantle.Module.Models;
using Vantle.Module.Platform.Media;
using Vantle.Module.Tests.Media;
using Vantle.Module.Viewer;
using static Vantle.Module.Tests.Viewer.ViewerRig;

namespace Vantle.Module.Tests.Viewer;

public sealed class LoaderTests : IDisposable
{
    private const string Clip = "http://127.0.0.1:9/clip.mp4";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case has a rig of its own
    /// and finds no objects or counts left by another.
    /// </summary>
    private readonly ViewerRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private HelloARVideo Viewer => _rig.Viewer;

    /// <summary>
    /// Reads whether the button's renderer is enabled, not whether the button exists; a quad
    /// without that child makes the test fail with an exception instead of returning false.
    /// </summary>
    private static bool Shown(SceneObject quad) => quad.Transform.Find(HelloARVideo.PlayButton)!.SceneObject.GetComponent<MeshRenderer>()!.Enabled;

    private static bool Keyed(SceneObject quad) => quad.GetComponent<MeshRenderer>()!.SharedMaterial!.IsKeywordEnabled(BuiltInShaders.ChromaKeyword);

    /// <summary>
    /// Single throws on no match and on two, so a lookup also proves that the name is unique among
    /// the videos.
    /// </summary>
    private SceneObject Video(string name) => _rig.Tagged(HelloARVideo.VideoTag).Single(v => v.Name == name);

    private TouchController Gestures => Viewer.tc!;

    [Fact]
    public void A_feed_video_is_a_small_quad_facing_the_camera_named_by_its_position_and_becomes_the_operated_object()
    {
        Viewer.LoadVideo2(new Vector3(2f, 1f, 20f), "cover.jpg", Clip, "https://web.example/v", 0.5f);

        var quad = _rig.Tagged(HelloARVideo.VideoTag).Single();
        // The height is 1.2 * 1280 / 720 = 2.133. The button's local scale further down undoes
        // that stretch: 0.3 * 1.2 and 0.16875 * 2.133 both give 0.36, a square in the world.
        VectorAssert.Near(new Vector3(1.2f, 1.2f * 1280f / 720f, 0.02f), quad.Transform.LocalScale);
        Assert.Equal("2 1 20", quad.Name);
        Assert.Equal(quad.Name, Viewer.lastTag);
        Assert.Same(quad, Viewer.operationGameObject);
        Assert.Same(Viewer.Transform, quad.Transform.Parent);
        // Forward has length one, so the dot product divided by the distance is the cosine of the
        // angle to the line towards the origin. Above 0.99 allows about eight degrees of error.
        Assert.True(Vector3.Dot(quad.Transform.Forward, -quad.Transform.Position) > 0.99f * quad.Transform.Position.Length());
        Assert.True(Shown(quad));
        Assert.False(Keyed(quad));
        var agent = quad.GetComponent<controllerScript>()!;
        Assert.Equal((Clip, "https://web.example/v"), (agent.MediaUrl, agent.WebUrl));
        // Single also proves that opening is the one call the player has received so far; nothing
        // has told it to play.
        Assert.Equal($"Open AbsolutePathOrUrl {Clip} True", quad.GetComponent<FakeMediaPlayer>()!.Calls.Single());
        // The play button keeps its shape on the stretched quad.
        VectorAssert.Near(new Vector3(0.3f, 0.3f * 720f / 1280f, 1f), quad.Transform.Find(HelloARVideo.PlayButton)!.LocalScale);
        Assert.Same(quad.Transform, Gestures.controlTarget);
        // Compared as one tuple: a feed video may be rotated with two fingers, while the two drags
        // and the scaling are off.
        Assert.Equal((false, false, false, true), (Gestures.isOneFingerDraggable, Gestures.isTwoFingerDraggable, Gestures.isTwoFingerScalable, Gestures.isTwoFingerRotatable));
    }

    [Fact]
    public void A_green_screen_video_from_the_host_is_keyed_nine_wide_at_its_thumbs_aspect_without_a_play_button()
    {
        Viewer.LoadTransparentVideo(HostMedia(Clip, "29", "4", "green-1", thumbHeight: "720", thumbWidth: "1280"));

        var quad = Video("green-1");
        // The width is fixed at 9 and the height follows the thumb: 9 * 720 / 1280 = 5.0625.
        VectorAssert.Near(new Vector3(9f, 5.0625f, 0.15f), quad.Transform.LocalScale);
        Assert.True(Keyed(quad));
        Assert.False(Shown(quad));
        Assert.Equal(1, Viewer.transparentCount);
        // The screen point is the centre of the view, and its third component is the distance in
        // front of the camera, here 30.
        VectorAssert.Near(new Vector3(360f, 640f, 30f), _rig.Camera.WorldToScreenPoint(quad.Transform.Position), 0.01f);
        // Its tap surface and keying thresholds are the quad's own material, not the template's.
        var plane = quad.Transform.Find(HelloARVideo.VideoPlane)!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Same(quad.GetComponent<MeshRenderer>()!.SharedMaterial, plane.SharedMaterial);
        Assert.False(Resources.Load<SceneObject>(HelloARVideo.VideoTemplate)!.GetComponent<MeshRenderer>()!.SharedMaterial!.IsKeywordEnabled(BuiltInShaders.ChromaKeyword));
    }

    [Fact]
    public void An_ordinary_host_video_is_small_counts_as_transparent_and_shrinks_back_when_it_finishes()
    {
        // The record differs from the green screen one in its type, 20 in place of 29, and gives
        // no thumb size; the quad comes out square and unkeyed, yet it still raises the count.
        Viewer.LoadTransparentVideo(HostMedia(Clip, "20", "4", "plain-1"));
        var quad = Video("plain-1");
        VectorAssert.Near(new Vector3(1.2f, 1.2f, 0.02f), quad.Transform.LocalScale);
        Assert.Equal(1, Viewer.transparentCount);
        Assert.False(Keyed(quad));
        // The first frame is the poster: the video pauses there.
        quad.GetComponent<FakeMediaPlayer>()!.Raise(MediaPlayerEvent.FirstFrameReady);

        // A click that starts playback makes the quad three times as wide and high, 1.2 to 3.6,
        // and leaves the thickness at 0.02.
        Viewer.clickMyVideo(quad);
        VectorAssert.Near(new Vector3(3.6f, 3.6f, 0.02f), quad.Transform.LocalScale);
        Assert.False(Shown(quad));
        // No frame is stepped before the checks, so the size and the play button must be restored
        // inside the handling of this event.
        quad.GetComponent<FakeMediaPlayer>()!.Raise(MediaPlayerEvent.FinishedPlaying);

        VectorAssert.Near(new Vector3(1.2f, 1.2f, 0.02f), quad.Transform.LocalScale);
        Assert.True(Shown(quad));
    }

    [Theory]
    [InlineData("1183861", "6", "30")]
    [InlineData("1183860", "4", "20")]
    public void A_built_in_model_comes_from_its_template_even_when_the_record_says_downloadable(string storyId, string mediaType, string type)
    {
        // The parameters arrive as media type then type, but HostMedia takes the type first, hence
        // the swapped order. Both story ids must win over the download address in the record,
        // whatever the two type fields say.
        Viewer.LoadGLB(HostMedia("https://models.example/m.glb", type, mediaType, "model-1", storyId));

        var model = _rig.Tagged(HelloARVideo.ModelTag).Single();
        Assert.Equal("model-1", model.Name);
        // The source is built from the story id, so this line is what proves that the address in
        // the record was ignored.
        Assert.Equal($"Resources/Models/{storyId}.glb", model.GetComponent<ModelLoader>()!.Source);
        VectorAssert.Near(new Vector3(9f, 9f, 9f), model.Transform.LocalScale);
        Assert.Same(Viewer.Transform, model.Transform.Parent);
        Assert.Same(model, Viewer.operationGameObject);
        Assert.Same(model.Transform, Gestures.controlTarget);
        Assert.Equal(1, Viewer.transparentCount);
    }

    [Fact]
    public void A_downloaded_model_is_placed_facing_the_user_at_nine_times_its_fitted_size_once_it_has_loaded()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "assets", "Samples", "Models", "chair.glb");
        Viewer.LoadGLB(HostMedia(file, "30", "6", "chair-1", "s-chair"));
        var model = _rig.Tagged(HelloARVideo.ModelTag).Single();
        // The model is tagged and counted as soon as the call returns, before its file has
        // finished loading.
        Assert.Equal(1, Viewer.transparentCount);
        var loader = model.GetComponent<ModelLoader>()!;

        // Waiting for the parent as well as for the loader matters: placement follows loading, and
        // checks made between the two would see a model that has not been positioned yet.
        _rig.StepUntil(() => !loader.IsLoading && model.Transform.Parent is not null);

        // Checked first so that a failed load is reported as its own error and not as a wrong
        // scale or position.
        Assert.Null(loader.LastError);
        Assert.False(loader.chontrollscale);
        Assert.Same(Viewer.Transform, model.Transform.Parent);
        VectorAssert.Near(new Vector3(9f, 9f, 9f), model.Transform.LocalScale);
        VectorAssert.Near(new Vector3(360f, 640f, 30f), _rig.Camera.WorldToScreenPoint(model.Transform.Position), 0.01f);
        Assert.True(model.GetComponentsInChildren<MeshRenderer>().Count > 0);
    }

    [Fact]
    public void Records_missing_a_member_or_with_a_bad_depth_fail_before_anything_is_made()
    {
        // ThrowsAny accepts any exception type, so the test fixes that a bad record fails and what
        // it leaves behind, not which exception is raised.
        Assert.ThrowsAny<Exception>(() => Viewer.LoadTransparentVideo("""{"MediaUrl":"x","Type":"29"}"""));
        Assert.ThrowsAny<Exception>(() => Viewer.LoadGLB(HostMedia("m.glb", "30", "6", "m", depth: "far")));
        Assert.Equal(0, Viewer.transparentCount);
        // A transparent video is counted only once its record has been read whole: a counted video that never came would stop the feed from being placed again.
        Assert.ThrowsAny<Exception>(() => Viewer.LoadTransparentVideo(HostMedia(Clip, "29", "4", "v", depth: "far")));
        Assert.Equal(0, Viewer.transparentCount);
        Assert.Empty(_rig.Tagged(HelloARVideo.VideoTag));
        Assert.Empty(_rig.Tagged(HelloARVideo.ModelTag));
    }

    [Fact]
    public void Pictures_and_avatars_show_their_downloads_on_cards_named_by_link_or_user()
    {
        var picture = Path.Combine(_rig.Data, "garden.png");
        // Twice as wide as high on purpose, because a square picture could not show whether the
        // card crops or squeezes.
        var pixels = new Texture2D(4, 2);
        File.WriteAllBytes(picture, pixels.EncodeToPNG());
        var link = WebRequest.FileUrl(picture);
        // The three routines cover three outcomes: an empty link gives a plain picture card named
        // by its image address, a filled link gives a card with another tag named by that link,
        // and a missing image file still gives an avatar card.
        Viewer.StartRoutine(Viewer.DownloadPicFromWeb(new Vector3(0f, 0f, 20f), link, "", 0.5f));
        Viewer.StartRoutine(Viewer.DownloadPicFromWeb(new Vector3(5f, 0f, 20f), link, "https://story.example/1", 0.6f));
        Viewer.StartRoutine(Viewer.ShowUserIcon(new Vector3(-5f, 0f, 20f), WebRequest.FileUrl(Path.Combine(_rig.Data, "none.png")), "u-1", "Mei", 0.4f));
        _rig.StepUntil(() => _rig.Tagged(HelloARVideo.UserTag).Length > 0 && _rig.Tagged(HelloARVideo.PictureTag).Length > 0 && _rig.Tagged(HelloARVideo.PictureLinkTag).Length > 0);
        _rig.Step(5);

        var plain = _rig.Tagged(HelloARVideo.PictureTag).Single();
        Assert.Equal(link, plain.Name);
        VectorAssert.Near(new Vector3(4.5f, 4.5f, 1f), plain.Transform.LocalScale);
        var shown = plain.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!;
        Assert.Equal(4, shown.Width);
        // the square card shows the picture's middle square, not the whole picture squeezed
        var material = plain.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // A 4 by 2 picture keeps 2 / 4 = 0.5 of its width, and the 0.5 left over is split evenly,
        // which starts the crop at 0.25.
        Assert.Equal((new Vector2(0.5f, 1f), new Vector2(0.25f, 0f)), (material.MainTextureScale, material.MainTextureOffset));
        Assert.Null(plain.Transform.Parent);
        // Its picture side (-z) is turned to the user.
        Assert.True(Vector3.Dot(plain.Transform.Forward, plain.Transform.Position) > 0f);
        Assert.Equal("https://story.example/1", _rig.Tagged(HelloARVideo.PictureLinkTag).Single().Name);

        var avatar = _rig.Tagged(HelloARVideo.UserTag).Single();
        Assert.Equal("u-1", avatar.Name);
        VectorAssert.Near(new Vector3(4.5f, 4.5f, 1f), avatar.Transform.LocalScale);
        // The file none.png was not written, so the card falls back to the built-in icon while
        // keeping the user's name and id.
        Assert.Equal("ic_launcher", avatar.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!.Name);
        Assert.Equal("Mei", avatar.Transform.Find(HelloARVideo.AvatarName)!.SceneObject.GetComponent<TextMesh>()!.Text);

        // The card and its texture were fetched before the clear, so both references can be tested
        // after the step: a destroyed object converts to false, and the texture reports that it is
        // no longer alive.
        Viewer.clearAll("");
        _rig.Step();
        // The downloaded picture goes with its card.
        Assert.False(plain);
        Assert.False(shown.IsAlive);
    }

    [Fact]
    public void A_picture_that_arrives_after_its_viewer_went_is_let_go()
    {
        var picture = Path.Combine(_rig.Data, "late.png");
        File.WriteAllBytes(picture, new Texture2D(4, 2).EncodeToPNG());
        // Read after the PNG has been encoded, so that the texture made for it is not mistaken for
        // one of the two downloads.
        int before = Runtime.Ambient.LiveTextures;
        Viewer.StartRoutine(Viewer.DownloadPicFromWeb(new Vector3(0f, 0f, 20f), WebRequest.FileUrl(picture), "", 0.5f));
        Viewer.StartRoutine(Viewer.ShowUserIcon(new Vector3(5f, 0f, 20f), WebRequest.FileUrl(picture), "u-1", "Mei", 0.5f));
        // Both pictures are decoded off the main thread; no frame has run to put them on cards.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Runtime.Ambient.LiveTextures < before + 2 && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(2);
        // The loop above sleeps instead of stepping, since a frame would let the routines put the
        // pictures on cards. It gives up after twenty seconds, and this check then fails if a
        // picture is still missing.
        Assert.Equal(before + 2, Runtime.Ambient.LiveTextures);

        // Destroying the viewer ends the routines that were to receive the pictures, so the two
        // decoded textures must be released by another route for the count to return to its
        // starting value.
        SceneObject.Destroy(Viewer.SceneObject);
        _rig.Step(2);
        Assert.Equal(before, Runtime.Ambient.LiveTextures);
        Assert.Empty(_rig.Tagged(HelloARVideo.PictureTag));
    }

    /// <summary>
    /// Leaves a red packet, a text card and an ordinary video from the feed, plus a keyed video and
    /// a model from the host, so transparentCount is 2. The feed goes first because a count above
    /// zero keeps it from being placed. The model needs no address, as its story id selects a
    /// built-in template.
    /// </summary>
    private void PlaceOneOfEach()
    {
        Viewer.LoadAr(Feed(Near(1, 0, 10, 0, 0.0003), Near(2, 1, 10, 0.0003, 0, "card"), Near(2, 4, 20, -0.0003, 0, media: Clip)));
        Viewer.LoadTransparentVideo(HostMedia(Clip, "29", "4", "green-1"));
        Viewer.LoadGLB(HostMedia("", "30", "6", "model-1", "1183861"));
        _rig.Step();
    }

    [Fact]
    public void Clearing_without_the_transparent_items_keeps_keyed_videos_and_models_only()
    {
        PlaceOneOfEach();

        Viewer.clearAll("notTransparent");
        _rig.Step();

        // The feed's ordinary video has gone from the list, although it carries the same tag as
        // the keyed one.
        Assert.Equal(new[] { "green-1" }, _rig.Tagged(HelloARVideo.VideoTag).Select(v => v.Name));
        Assert.Single(_rig.Tagged(HelloARVideo.ModelTag));
        Assert.Empty(_rig.Tagged(HelloARVideo.RedPacketTag));
        Assert.Empty(_rig.Tagged(HelloARVideo.TextTag));
        Assert.Empty(Viewer.aList);
        // The count is left alone because both items behind it, the keyed video and the model, are
        // still there.
        Assert.Equal(2, Viewer.transparentCount);
    }

    [Fact]
    public void Clearing_everything_keeps_ordinary_video_quads_with_their_players_closed()
    {
        PlaceOneOfEach();
        // Set by hand so that the false value checked below can only come from the clear.
        Viewer.isBind = true;

        Viewer.clearAll("");
        _rig.Step();

        // The survivor is the feed's video, as the keyword check shows. Its player component is
        // removed while the controller stays, reset to not playing.
        var quad = _rig.Tagged(HelloARVideo.VideoTag).Single();
        Assert.False(Keyed(quad));
        Assert.Null(quad.GetComponent<MediaPlayer>());
        Assert.False(quad.GetComponent<controllerScript>()!.isPlaying);
        Assert.Empty(_rig.Tagged(HelloARVideo.ModelTag));
        Assert.Empty(_rig.Tagged(HelloARVideo.RedPacketTag));
        Assert.Equal((0, false), (Viewer.transparentCount, Viewer.isBind));
        Assert.False(Viewer.LastNewestGameObject);
    }

    [Fact]
    public void Red_packets_go_with_their_own_clear()
    {
        PlaceOneOfEach();
        var packet = _rig.Tagged(HelloARVideo.RedPacketTag).Single();
        VectorAssert.Near(new Vector3(4.2f, 5.4f, 1f), packet.Transform.LocalScale);
        Assert.Equal("redpacket_bg", packet.GetComponent<MeshRenderer>()!.SharedMaterial!.Name);

        Viewer.clearRedPaket("");
        _rig.Step();

        Assert.Empty(_rig.Tagged(HelloARVideo.RedPacketTag));
        Assert.False(packet.ActiveInHierarchy);
        // The text card came from the same feed, so its survival shows that this clear is limited
        // to red packets.
        Assert.Single(_rig.Tagged(HelloARVideo.TextTag));
    }

    [Fact]
    public void Deleting_by_name_removes_the_match_and_lowers_the_count_even_for_a_model()
    {
        PlaceOneOfEach();
        var green = Video("green-1");
        var player = green.GetComponent<FakeMediaPlayer>()!;
        // Starts above zero so that the reset to 0 at the end can be seen.
        Viewer.doubleClickTimes = 2;

        // An unknown name must leave the count at 2; the two real names then take it to 1 and to
        // 0.
        Viewer.deleteTransparentVideo("nobody");
        Assert.Equal(2, Viewer.transparentCount);
        Viewer.deleteTransparentVideo("model-1");
        Viewer.deleteTransparentVideo("green-1");
        _rig.Step();

        // The player was fetched before the deletion because it cannot be looked up on a destroyed
        // quad. Contains is used since opening the clip is recorded among its calls too.
        Assert.Contains("Close", player.Calls);
        Assert.False(green);
        Assert.Empty(_rig.Tagged(HelloARVideo.ModelTag));
        Assert.Equal((0, 0), (Viewer.transparentCount, Viewer.doubleClickTimes));
    }

    [Fact]
    public void The_keying_thresholds_of_the_operated_transparent_video_go_to_the_host_in_their_exact_text()
    {
        // Asked three times: with nothing loaded, with the keyed video operated, and with the
        // model operated. The single recorded call below proves that just the middle request was
        // answered.
        Viewer.getValue("");
        Viewer.LoadTransparentVideo(HostMedia(Clip, "29", "4", "green-1"));
        Viewer.getValue("");
        Viewer.LoadGLB(HostMedia("", "30", "6", "model-1", "1183861"));
        Viewer.getValue("");

        var call = _rig.Host.Calls.Single(c => c.Method == "setValue");
        // Compared as raw text, so the uneven spaces and the quotes around the numbers are part of
        // what is checked, not just the values.
        Assert.Equal("""{ "minRed":"0","maxRed":"0.6", "minGreen":"0.4","maxGreen":"1", "minBlue":"0","maxBlue":"0.6"}""", call.Args.Single().AsString);
    }
}
