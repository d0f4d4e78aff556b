/*
 * Exercises MapMetaManager, which keeps each map as one JSON file named after its id, in a folder
 * below the runtime's persistent data path. Each test gets a fresh temporary data folder and a
 * runtime pointing to it, then calls Save, Delete or LoadAll and inspects the files and the
 * captured log. The rule throughout is that bad ids, bad records and bad files lead to a false
 * result or a skipped entry with a logged error, not an exception, and do not disturb other maps.
 */
using Vantle.Engine;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Tests;

public class MapStoreTests
{
    private readonly string _data = Directory.CreateTempSubdirectory("vantle-store-").FullName;
    private readonly string _root;
    private readonly Runtime _runtime;

    public MapStoreTests()
    {
        // The manager is static and finds its folder through the current runtime, so this must run
        // before any call to it. The runtime is kept because one test enters it from another
        // thread.
        _runtime = new Runtime(new RuntimeOptions { PersistentDataPath = _data });
        _root = Path.Combine(_data, "SparseSpatialMap");
    }

    private static MapMeta Map(string id, string name) => new(id, name, new List<PropInfo>());

    [Fact]
    public void Saving_a_map_twice_leaves_one_file_with_the_second_content()
    {
        Assert.True(MapMetaManager.Save(Map("m1", "first")));
        Assert.True(MapMetaManager.Save(Map("m1", "second")));
        // A single file shows both that the second save replaced the first and that no temporary
        // file stayed behind.
        var file = Assert.Single(Directory.GetFiles(_root));
        Assert.Equal(Path.Combine(_root, "m1.meta"), file);
        Assert.Equal(FieldJson.Write(Map("m1", "second")), File.ReadAllText(file));
    }

    [Fact]
    public void Delete_answers_whether_there_was_a_file()
    {
        using var log = Log.Capture();
        // Deleting a map that was never stored is an ordinary false; the log must stay free of
        // errors at the end.
        Assert.False(MapMetaManager.Delete(Map("never", "")));
        Assert.True(MapMetaManager.Save(Map("m2", "x")));
        Assert.True(MapMetaManager.Delete(Map("m2", "x")));
        Assert.False(File.Exists(Path.Combine(_root, "m2.meta")));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../outside")]
    [InlineData("sub/inner")]
    [InlineData("sub\\inner")]
    public void An_id_that_would_leave_the_store_is_refused(string id)
    {
        // This is the file that the id ../outside would reach from the store folder, so its
        // unchanged content shows that neither saving nor deleting got there.
        File.WriteAllText(Path.Combine(_data, "outside.meta"), "keep");
        using var log = Log.Capture();
        Assert.False(MapMetaManager.Save(Map(id, "x")));
        Assert.False(MapMetaManager.Delete(Map(id, "x")));
        // One refusal comes from Save and one from Delete.
        Assert.Equal(2, log.Errors.Count(e => e.Contains("refused")));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_data, "outside.meta")));
        Assert.Empty(Directory.GetFiles(_root, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Loading_all_skips_unreadable_files_and_ignores_other_files()
    {
        Assert.True(MapMetaManager.Save(Map("a", "A")));
        Assert.True(MapMetaManager.Save(Map("b", "B")));
        File.WriteAllText(Path.Combine(_root, "broken.meta"), "{\"Map\":");
        File.WriteAllText(Path.Combine(_root, "notes.txt"), "not a map");
        // What a write killed half-way leaves: a temporary file that is never read as a map and goes at the next listing.
        var leftover = Path.Combine(_root, $".c.meta.{Guid.NewGuid():N}.tmp");
        File.WriteAllText(leftover, "{\"Map\":{\"ID\":\"c\"");
        // One second past LeftoverAge, so the listing treats the file as abandoned and removes it.
        // A file with a fresh time would not meet that condition.
        File.SetLastWriteTimeUtc(leftover, DateTime.UtcNow - SafeFiles.LeftoverAge - TimeSpan.FromSeconds(1));
        using var log = Log.Capture();
        var all = MapMetaManager.LoadAll();
        // Sorted before comparing, because the order in which files are listed is not part of the
        // contract.
        Assert.Equal(new[] { "A", "B" }, all.Select(m => m.Map.Name).Order());
        Assert.Single(log.Errors, e => e.Contains("broken.meta"));
        Assert.False(File.Exists(leftover));
    }

    [Theory]
    [InlineData("random bytes")]
    [InlineData("wrong types")]
    [InlineData("huge")]
    [InlineData("a pipe")]
    [InlineData("a link to a device")]
    [InlineData("a folder")]
    public async Task A_damaged_huge_or_odd_map_file_is_skipped_with_a_logged_error(string kind)
    {
        Assert.True(MapMetaManager.Save(Map("a", "A")));
        var odd = Path.Combine(_root, "odd.meta");
        switch (kind)
        {
            case "random bytes":
                var bytes = new byte[4096];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(3).NextBytes(bytes);
                File.WriteAllBytes(odd, bytes);
                break;
            case "wrong types":
                // Valid JSON with wrong types in it, so the syntax passes and the record itself
                // has to be rejected.
                File.WriteAllText(odd, "{\"Map\":{\"ID\":[1,2],\"Name\":{}},\"Props\":\"many\"}");
                break;
            case "huge":
                // Setting the length makes a file one byte over the limit without writing any
                // content.
                using (var stream = File.Create(odd))
                    stream.SetLength(MapMetaManager.MaxFileBytes + 1);
                break;
            case "a pipe":
                // Opening a pipe for reading blocks while nobody writes to it, so the loader has
                // to recognise it without a plain open. A failed mkfifo must fail the test, or it
                // would go on without the odd file.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", odd))
                {
                    await mkfifo.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case "a link to a device":
                // Reading this device never reaches an end, so a loader that reads to the end of
                // the file would not return.
                File.CreateSymbolicLink(odd, "/dev/zero");
                break;
            case "a folder":
                Directory.CreateDirectory(odd);
                break;
        }
        using var log = Log.Capture();
        // Off the test's thread, so that a read that never ends shows as a failure rather than a hang.
        var loading = Task.Run(() =>
        {
            // The worker thread has to enter the runtime, as the manager looks up the current one
            // to find its folder.
            using (_runtime.Enter()) return MapMetaManager.LoadAll();
        });
        var listed = await loading.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(["A"], listed.Select(m => m.Map.Name));
        // A folder with a map file's name must not appear as a map, but no logged error is
        // demanded for it.
        if (kind != "a folder") Assert.Single(log.Errors, e => e.Contains("odd.meta"));
    }

    [Fact]
    public void The_store_folder_is_made_on_first_use()
    {
        // The folder does not exist yet; listing it gives an empty result instead of failing, and
        // creates it.
        Assert.Empty(MapMetaManager.LoadAll());
        Assert.True(Directory.Exists(_root));
    }

    [Fact]
    public void A_record_that_cannot_be_written_is_refused_and_the_old_file_stays()
    {
        Assert.True(MapMetaManager.Save(Map("m3", "good")));
        var bad = Map("m3", "bad");
        // JSON has no notation for NaN, so this record cannot be written.
        bad.Props.Add(new PropInfo { Position = new[] { float.NaN, 0f, 0f } });
        using var log = Log.Capture();
        Assert.False(MapMetaManager.Save(bad));
        Assert.Single(log.Errors);
        // The good content must survive a failed save, and the single file checked below shows
        // that the attempt left nothing else in the folder.
        Assert.Equal("good", FieldJson.Read<MapMeta>(File.ReadAllText(Path.Combine(_root, "m3.meta"))).Map.Name);
        Assert.Single(Directory.GetFiles(_root));
    }
}
