/*
 * Drives the create view from a scanned map through the save popup to hosting, with a fake worker
 * and builder whose state each test sets directly. The constructor installs the fake templates,
 * opens the view and then picks up the two instances the manager made, so every test starts with
 * the builder localized but without points of its own choosing. Tests set points or localization,
 * step frames so the view reacts, tap its controls and read back the view, the worker and the
 * recorded host calls. Hosting stays pending until a test calls FinishHosting, which lets the
 * uploading state be examined for as long as needed.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Spatial.Maps;
using Vantle.Module.Tests.Maps;

namespace Vantle.Module.Tests.Scenes;

/// <summary>The create view over a worker and a builder whose points and hosting the test decides.</summary>
public class CreateViewTests : IDisposable
{
    private readonly SpatialMapRig _rig = new();
    private readonly FakeMapController _builder;
    private readonly FakeWorker _worker;

    public CreateViewTests()
    {
        // Both templates must be in place before the view opens, because the casts below only
        // succeed if the manager built its session from them.
        _rig.Manager.ARSessionTemplate = FakeAr.SessionTemplate();
        _rig.Manager.MapControllerTemplate = FakeAr.ControllerTemplate();
        _rig.OpenCreateView();
        _worker = (FakeWorker)_rig.Manager.mapFrameFilter!;
        _builder = (FakeMapController)_rig.Manager.mapSession!.builderMapController!;
        // Localizing in the builder meets one of the two conditions for saving up front, so a test
        // only has to add points.
        _worker.Localized = _builder;
    }

    public void Dispose() => _rig.Dispose();

    private CreateViewController View => _rig.CreateView;

    private string OkLabel => View.UploadOKButton!.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text;

    private void Points(int count)
    {
        // Clearing first makes the count exact even when a test sets points more than once.
        _builder.Points.Clear();
        for (int i = 0; i < count; i++) _builder.Points.Add(new Vector3(i, 0f, 1f));
    }

    private void SaveAndWaitForThePopup()
    {
        // Forty points are well over the limit of twenty. The step after them lets the view enable
        // the save button before it is tapped, and twelve more frames bring the popup to full
        // size.
        Points(40);
        _rig.Step();
        _rig.Tap(View.SaveButton!);
        _rig.Step(12);
    }

    /// <summary>
    /// The controls that are locked together during an upload and released together after it,
    /// whether it succeeds or fails.
    /// </summary>
    private Selectable[] PopupControls => new Selectable[] { View.UploadOKButton!, View.PreviewToggle!, View.MapNameInput!, View.UploadCancelButton!, View.SnapshotButton! };

    /// <summary>
    /// Twenty points are one too few and twenty-one are enough, while 500 points without a
    /// localized map still do not count, so both conditions are needed. The button stays visible in
    /// each case and only its Interactable changes.
    /// </summary>
    [Theory]
    [InlineData(20, true, false)]
    [InlineData(21, true, true)]
    [InlineData(500, false, false)]
    public void Saving_needs_a_localized_map_of_more_than_twenty_points(int points, bool localized, bool interactable)
    {
        Points(points);
        _worker.Localized = localized ? _builder : null;
        _rig.Step();
        Assert.True(View.SaveButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal(interactable, View.SaveButton.Interactable);
    }

    /// <summary>
    /// The 42 seconds passed in never reach the name, and each part is padded with zeros: 9:07
    /// becomes 0907 and midnight becomes 0000.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 5, 9, 7, "Map_2024-03-05_0907")]
    [InlineData(2026, 12, 31, 23, 59, "Map_2026-12-31_2359")]
    [InlineData(2025, 1, 1, 0, 0, "Map_2025-01-01_0000")]
    public void The_proposed_name_is_the_date_and_time_to_the_minute_on_a_24_hour_clock(int y, int mo, int d, int h, int mi, string name) =>
        Assert.Equal(name, CreateViewController.ProposedName(new DateTime(y, mo, d, h, mi, 42)));

    [Fact]
    public void Saving_freezes_the_building_takes_the_cover_and_grows_the_popup_with_a_proposed_name()
    {
        Points(40);
        _rig.Step();
        // The minute can turn while the tap is handled, so the name may match the time taken
        // before it or the time after it.
        var before = DateTime.Now;
        _rig.Tap(View.SaveButton!);
        Assert.False(View.SaveButton!.SceneObject.ActiveInHierarchy);
        Assert.True(View.UploadPopup!.ActiveInHierarchy);
        Assert.False(_worker.Enabled);
        Assert.Contains(View.MapNameInput!.Text, new[] { CreateViewController.ProposedName(before), CreateViewController.ProposedName(DateTime.Now) });
        Assert.Equal(View.MapNameInput.Text, View.mapName);

        // The popup starts below full size and may only grow, without overshooting 1, and it must
        // land on exactly 1 within twelve frames.
        float last = View.UploadPopup.Transform.LocalScale.X;
        Assert.True(last < 1f);
        for (int i = 0; i < 12; i++)
        {
            _rig.Step();
            float now = View.UploadPopup.Transform.LocalScale.X;
            Assert.True(now >= last && now <= 1f);
            last = now;
        }
        Assert.Equal(Vector3.One, View.UploadPopup.Transform.LocalScale);

        var cover = Path.Combine(_rig.Data, "CreateViewControllerpic.jpg");
        // The view joins its path with forward slashes, so they are changed to the platform's
        // separator before comparing.
        Assert.Equal(cover, View.coverPicPath.Replace('/', Path.DirectorySeparatorChar));
        var png = File.ReadAllBytes(cover);
        // The file name ends in .jpg but the content is PNG, as its first four signature bytes
        // show.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        Assert.Same(View.capturedImage, View.PreviewImage!.Texture);
        Assert.Equal((_rig.Runtime.Screen.Width, _rig.Runtime.Screen.Height), (View.capturedImage!.Width, View.capturedImage.Height));
        Assert.Empty(SceneObject.FindObjectsOfType<OneShot>());

        // The first texture is held here because the next snapshot puts another in the view, and
        // the old one must be released rather than left behind.
        var first = View.capturedImage;
        _rig.Tap(View.SnapshotButton!);
        _rig.Step();
        Assert.True(first.IsReleased);
        Assert.NotSame(first, View.capturedImage);
    }

    [Fact]
    public void The_ok_button_works_exactly_while_there_is_a_name()
    {
        SaveAndWaitForThePopup();
        Assert.True(View.UploadOKButton!.Interactable);
        // Setting the text from code reaches the view at once: the button and mapName follow
        // without a frame being stepped.
        View.MapNameInput!.Text = "";
        Assert.False(View.UploadOKButton.Interactable);
        View.MapNameInput.Text = "厨房";
        Assert.True(View.UploadOKButton.Interactable);
        Assert.Equal("厨房", View.mapName);
    }

    [Fact]
    public void Cancelling_closes_the_popup_and_lets_the_building_go_on()
    {
        SaveAndWaitForThePopup();
        var cover = View.capturedImage!;
        _rig.Tap(View.UploadCancelButton!);
        Assert.False(View.UploadPopup!.ActiveInHierarchy);
        Assert.True(View.SaveButton!.SceneObject.ActiveInHierarchy);
        Assert.True(_worker.Enabled);
        Assert.True(cover.IsReleased);
    }

    [Fact]
    public void Keys_typed_into_the_name_leave_the_phone_still_and_move_it_again_once_the_name_is_done()
    {
        // Without keyboard control no key would move the phone, and the unchanged pose below would
        // prove nothing.
        _rig.Sim.AddKeyboardControl();
        SaveAndWaitForThePopup();
        var name = View.MapNameInput!;
        _rig.Tap(name);
        Assert.True(name.IsFocused);
        // Ctrl+A selects the whole proposed name, so the first typed letter replaces it. The keys
        // are released again before the typing starts.
        _rig.Driver.SetKeys([Key.LeftControl, Key.A]);
        _rig.Step();
        _rig.Driver.SetKeys([]);
        _rig.Step();
        var before = _rig.Sim.Device.Pose;

        // "wasd" and the arrows are the phone's keys everywhere else
        foreach (var (key, text) in new[] { (Key.W, "w"), (Key.A, "a"), (Key.Q, "q"), (Key.E, "e"), (Key.Left, ""), (Key.Up, ""), (Key.Backspace, "") })
        {
            // The letters give "waqe", Left puts the caret between q and e, Up leaves it there,
            // and Backspace removes the q. Each key is held for twenty frames, long enough to move
            // the phone if the field did not take it, yet it types or deletes only once.
            _rig.Runtime.Input.Queue(new InputFrame { Keys = { key }, Text = text });
            _rig.Step(20);
        }
        _rig.Driver.SetKeys([]);
        _rig.Step();
        Assert.Equal(before, _rig.Sim.Device.Pose);
        Assert.Equal("wae", name.Text); // the proposed name went with Ctrl+A, and the caret went left before the deletion
        Assert.True(name.IsFocused);

        _rig.Tap(View.SnapshotButton!);   // the popup's own button keeps the name in hand
        Assert.True(name.IsFocused);
        // Enter ends the editing, after which the same W that was typed as a letter moves the
        // phone.
        _rig.Driver.SetKeys([Key.Enter]);
        _rig.Step();
        _rig.Driver.SetKeys([Key.W]);
        _rig.Step(20);
        _rig.Driver.SetKeys([]);
        Assert.False(name.IsFocused);
        Assert.NotEqual(before.Position, _rig.Sim.Device.Pose.Position);
    }

    [Theory]
    [InlineData("BackButton")]
    [InlineData("MyMapsButton")]
    public void While_the_popup_is_open_the_controls_behind_it_take_no_taps(string behind)
    {
        SaveAndWaitForThePopup();
        // Emptying the record first means that any call found below was caused by the tap on the
        // covered button.
        _rig.Host.Calls.Clear();
        _rig.Tap(SceneObject.Find(behind)!.GetComponent<Button>()!);
        _rig.Step(3);
        Assert.True(View.UploadPopup!.ActiveInHierarchy);
        Assert.Empty(_rig.Host.Calls);
    }

    [Fact]
    public void Without_the_hosts_permission_the_upload_does_not_start()
    {
        SaveAndWaitForThePopup();
        _rig.Host.Answer("cancreate", false);
        _rig.Host.Calls.Clear();
        _rig.Tap(View.UploadOKButton!);
        // The permission question is the only call: after a refusal neither the cover is passed on
        // nor hosting started, and the popup stays open.
        Assert.Equal(new[] { "cancreate() -> bool" }, _rig.Host.Signatures);
        Assert.Null(_builder.Hosted);
        Assert.True(View.UploadPopup!.ActiveInHierarchy);
    }

    [Fact]
    public void An_upload_tells_the_host_hosts_with_the_cover_and_counts_dots_until_it_succeeds()
    {
        SaveAndWaitForThePopup();
        View.MapNameInput!.Text = "Kitchen";
        _rig.Host.Calls.Clear();
        _rig.Tap(View.UploadOKButton!);
        // The host is asked for permission first and is given the name and cover path only after
        // it agrees.
        Assert.Equal(new[] { "cancreate() -> bool", $"saveMapPic(\"Kitchen\", \"{View.coverPicPath}\") -> string" }, _rig.Host.Signatures);
        var (name, preview) = _builder.Hosted!.Value;
        Assert.Equal("Kitchen", name);
        Assert.Equal((View.capturedImage!.Width, View.capturedImage.Height, ArPixelFormat.RGB888), (preview!.Width, preview.Height, preview.Format));
        Assert.True(preview.IsDisposed, "the request took its own copy");
        Assert.All(PopupControls, c => Assert.False(c.Interactable));

        var uploading = _rig.T("Upload and Generate Map.");
        var seen = new List<string>();
        for (int second = 0; second < 4; second++)
        {
            // The text is read before each second passes, so the samples fall at 0, 1, 2 and 3
            // seconds: no added dot, one, two, and then none again, a cycle of three.
            seen.Add(View.SaveStatus!.Text);
            _rig.Run(1.0);
        }
        Assert.Equal(new[] { uploading, uploading + ".", uploading + "..", uploading }, seen);

        // Success closes the popup, shrinks it to zero ready to grow again, and unlocks its
        // controls for the next use. The worker runs again, but the save button stays hidden,
        // unlike after cancelling.
        _builder.FinishHosting(new MapInfo("f00d", "Kitchen"), true, "");
        _rig.Step(2);
        Assert.Equal(_rig.T("Upload and Generate Map"), View.SaveStatus!.Text);
        Assert.False(View.UploadPopup!.ActiveSelf);
        Assert.Equal(Vector3.Zero, View.UploadPopup.Transform.LocalScale);
        Assert.False(View.SaveButton!.SceneObject.ActiveInHierarchy);
        Assert.All(PopupControls, c => Assert.True(c.Interactable));
        Assert.True(_worker.Enabled);
        Assert.Equal("f00d", _rig.Manager.lastCreatMap!.Map.ID);
    }

    [Fact]
    public void A_failed_upload_offers_a_retry_with_everything_usable_again()
    {
        SaveAndWaitForThePopup();
        Assert.Equal(_rig.T("OK"), OkLabel);
        _rig.Tap(View.UploadOKButton!);
        _builder.FinishHosting(new MapInfo("", View.mapName), false, "the map service cannot be reached");
        _rig.Step(2);
        Assert.Equal(_rig.T("Retry"), OkLabel);
        Assert.True(View.UploadPopup!.ActiveInHierarchy);
        Assert.All(PopupControls, c => Assert.True(c.Interactable));
        Assert.Equal(_rig.T("Upload and Generate Map"), View.SaveStatus!.Text);
        Assert.False(_rig.Manager.mapSession!.Saved);

        // The fake still holds the failed request, so it is cleared to make sure that the check
        // below sees a new one from the retry.
        _builder.Hosted = null;
        _rig.Tap(View.UploadOKButton!);
        Assert.NotNull(_builder.Hosted);
    }
}
