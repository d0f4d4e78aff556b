/*
 * Checks the palette strip from the outside: which cells it shows, how wide its content grows, and
 * what a press, a scroll or a record from the host does. Each test builds its own EditingFixture,
 * acts through fingers, grid methods or posted messages, and steps the runtime before reading
 * cells and recorded host calls. Cover pictures are real files in a temporary folder. They load on
 * worker threads, so the test that needs them polls with Until instead of counting frames.
 */
using System.Numerics;
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Editing;
using Vantle.Module.Platform.Json;

namespace Vantle.Module.Tests.Editing;

public sealed class PaletteTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("palette").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    private static PropCollection.Templet Scene(string name, string? storyId) => DraggerTests.Templet(name, storyId);

    /// <summary>A picture file of the given size in the test folder.</summary>
    private string Picture(string name, int width, int height)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, new Texture2D(width, height).EncodeToPNG());
        return path;
    }

    // Pictures arrive from worker threads, which other tests keep busy at the same time.
    private static void Until(EditingFixture f, Func<bool> done)
    {
        // Real time limits the wait, because the number of frames a worker needs is unknown. The
        // sleep gives workers a chance to run and the step lets the runtime take in their results.
        // The final assertion turns a timeout into a failure.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(5);
            f.Runtime.Step();
        }
        Assert.True(done());
    }

    [Fact]
    public void A_128_pixel_strip_gets_one_square_cell_per_template_in_order()
    {
        using var f = new EditingFixture(() => Enumerable.Range(0, 20).Select(i => Scene("prop" + i, "id" + i)));
        var grid = f.Grid.GetComponent<GridLayoutGroup>()!;
        Assert.Equal(new Vector2(70.4f, 70.4f), grid.CellSize);
        Assert.Equal(3, grid.Padding.Left);
        Assert.Equal(new Vector2(3, 3), grid.Spacing);
        // Compares whole sequences, so a missing, doubled or reordered cell fails.
        Assert.Equal(f.Store.Templets, f.Grid.Cells.Select(c => c.Templet));
        Assert.Same(f.Store.Templets[4].Icon, f.Grid.Cells[4].Icon!.Sprite);

        // 3 + 73.4 × 20 = 1471 pixels of cells: the content reaches 471 pixels past the strip
        f.Runtime.Step();
        var content = (RectTransform)f.Grid.Transform;
        Assert.Equal(471f, content.OffsetMax.X, 2);
        Assert.Equal(3f, ((RectTransform)f.Grid.Cells[0].Transform).ScreenRect.X, 2);

        // a cell added later widens it by one more cell, and the width then holds
        f.Grid.addTemp(new PropCollection.cell { storyId = "later" });
        // With 21 cells the content is 3 + 73.4 × 21 = 1544.4 pixels wide, 544.4 more than the
        // 1000-pixel strip. The further step below catches a width that would keep growing with
        // each layout pass.
        f.Runtime.RunFrames(3);
        Assert.Equal(544.4f, content.OffsetMax.X, 2);
        f.Runtime.Step();
        Assert.Equal(544.4f, content.OffsetMax.X, 2);
    }

    /// <summary>
    /// Empty and null are different cases: only the empty id asks the host for a video, while null
    /// starts a creation just as a real id does.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData(null, false)]
    [InlineData("1183861", false)]
    public void An_empty_story_id_opens_the_hosts_chooser_instead_of_a_creation(string? storyId, bool chooser)
    {
        using var f = new EditingFixture(() => [Scene("Lantern", storyId)]);
        var cell = f.CellCentre(0);
        f.Fingers.Frame((0, cell.X, cell.Y));
        var icon = f.Grid.Cells[0].Icon!;
        // A press that starts a creation darkens the cell's picture to half grey until the finger
        // lifts; opening the chooser leaves it white.
        Assert.Equal(chooser ? Color.White : new Color(0.5f, 0.5f, 0.5f, 1f), icon.Color);
        Assert.Equal(chooser ? 1 : 0, f.Calls("choseVideo").Count(c => c == "choseVideo(\"\") -> none"));
        // The template's own object already bears the name, so a count of 1 means nothing was
        // created and 2 means a copy was made.
        Assert.Equal(chooser ? 1 : 2, f.Runtime.AllObjects.Count(o => o.Name == "Lantern"));

        f.Fingers.Frame();
        Assert.Equal(Color.White, icon.Color);
        Assert.Empty(f.Calls("Notmapwarning"));
    }

    [Fact]
    public void Scrolling_the_strip_drops_the_selection_unless_it_is_at_its_start()
    {
        using var f = new EditingFixture(() => [Scene("Lantern", "1183860")]);
        var prop = Primitives.Create(PrimitiveType.Cube, "prop");
        f.Dragger.StartEdit(prop);
        // Called directly, without going through the scroll rectangle. A position of exactly zero
        // keeps the selected prop, and even 0.01 along the strip drops it.
        f.Grid.ScrollRectChang(Vector2.Zero);
        Assert.Same(prop, f.Dragger.getSelect);
        f.Grid.ScrollRectChang(new Vector2(0.01f, 0));
        Assert.Null(f.Dragger.getSelect);
    }

    [Fact]
    public void Video_records_add_cells_with_their_covers_and_cells_without_a_download_come_first()
    {
        using var f = new EditingFixture(() => [Scene("Lantern", "1183860")]);
        var video = new SceneObject("Video");
        video.SetActive(false);
        // The factory returns this one object each time, which is why the test can later check for
        // the same instance in the new template.
        Resources.RegisterTemplate(PropGridController.VideoTemplate, () => video);

        // The two pictures differ in shape, 16 by 9 and 9 by 16, so the texture size tells which
        // source was used. This record must take its local file and never need the unreachable
        // address.
        var local = new PropCollection.cell { storyId = "s-local", coverlocalUrl = Picture("local.png", 16, 9), coverUrl = "http://127.0.0.1:9/never.png" };
        // The local file does not exist, so the cover has to come from the URL instead.
        var fallback = new PropCollection.cell { storyId = "s-url", coverlocalUrl = Path.Combine(_folder, "gone.png"), coverUrl = WebRequest.FileUrl(Picture("remote.png", 9, 16)) };
        // Neither source yields a picture; the record must still get a cell, with a null icon.
        var failed = new PropCollection.cell { storyId = "s-failed", coverUrl = WebRequest.FileUrl(Path.Combine(_folder, "missing.png")) };
        // No cover at all, so there is nothing to wait for: its cell lands directly behind the
        // existing one although it is added last.
        var plain = new PropCollection.cell { storyId = "s-plain", mediaUrl = "http://media/v.mp4", userId = "u-9", coverwidth = "1080", coverheight = "1920" };
        f.Grid.addList([local, fallback, failed]);
        f.Grid.AddAk();
        // Passed as JSON text, the form in which the host sends a record, unlike the objects given
        // to addList.
        f.Grid.addTemp(FieldJson.Write(plain));
        Until(f, () => f.Grid.Cells.Count == 5);

        // Downloads may finish in any order, so these cells are looked up by story id. Only the
        // cell that waits for no download has a fixed place, index 1.
        var byStory = f.Grid.Cells.Skip(1).ToDictionary(c => c.Templet!.storyId!);
        Assert.Equal("s-plain", f.Grid.Cells[1].Templet!.storyId);
        Assert.Equal((16, 9), (byStory["s-local"].Templet!.Icon!.Texture.Width, byStory["s-local"].Templet!.Icon!.Texture.Height));
        Assert.Equal((9, 16), (byStory["s-url"].Templet!.Icon!.Texture.Width, byStory["s-url"].Templet!.Icon!.Texture.Height));
        Assert.Null(byStory["s-failed"].Templet!.Icon);
        var made = byStory["s-plain"].Templet!;
        Assert.Same(video, made.Object);
        Assert.Equal(("http://media/v.mp4", "u-9", "1080", "1920"), (made.mediaUrl, made.userId, made.coverwidth, made.coverheight));
        Assert.False(f.Grid.isAdd);

        // a cell without a picture still starts a creation
        var cell = f.CellCentre(f.Grid.Cells.ToList().IndexOf(byStory["s-failed"]));
        f.Fingers.Frame((0, cell.X, cell.Y));
        Assert.Contains(f.Runtime.AllObjects, o => o.Name == "1");
    }

    [Fact]
    public void A_malformed_record_from_the_host_adds_nothing()
    {
        using var f = new EditingFixture(() => [Scene("Lantern", "1183860")]);
        using var log = Log.Capture();
        // The message goes by object name to the grid's own object, Content, and is delivered
        // during the next step. A number where storyId needs a string makes the record unreadable;
        // the failure must end up in the log, not as an exception from Step.
        f.Runtime.Messages.Post("Content", nameof(PropGridController.addTemp), "{\"storyId\":7}");
        f.Runtime.Step();
        Assert.Single(f.Grid.Cells);
        Assert.Contains(log.Errors, e => e.Contains("addTemp"));
    }

    [Fact]
    public void AddOne_shows_the_further_templates_every_time_it_is_called()
    {
        using var f = new EditingFixture(() => [Scene("Lantern", "1183860")]);
        // The further templates stay in newTmp after being shown, so the second call adds Chair
        // again: 1 + 1 + 1 cells.
        f.Store.newTmp.Add(Scene("Chair", "1183863"));
        f.Grid.AddOne();
        f.Grid.AddOne();
        Assert.Equal(new[] { "Lantern", "Chair", "Chair" }, f.Grid.Cells.Select(c => c.Templet!.Object!.Name));
    }
}
