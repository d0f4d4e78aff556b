/*
 * Tests MapMetaManager, which keeps each map as <id>.meta in the SparseSpatialMap folder under the
 * runtime's persistent data path. Every test works on its own temporary folder, with a Runtime
 * created in the constructor so that the static manager finds it. Together they fix the rules on
 * overwriting, deleting, refused ids, loading around damaged files, and keeping the old file when
 * a write fails.
 */
using Vantle.Engine;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Tests;

public class MapStoreTests
{
    private readonly string _data = Directory.CreateTempSubdirectory("vantle-store-").FullName;
    private readonly string _root;

    public MapStoreTests()
    {
        _ = new Runtime(new RuntimeOptions { PersistentDataPath = _data });
        _root = Path.Combine(_data, "SparseSpatialMap");
    }

    private static MapMeta Map(string id, string name) => new(id, name, new List<PropInfo>());

    [Fact]
    public void Saving_a_map_twice_leaves_one_file_with_the_second_content()
    {
        Assert.True(MapMetaManager.Save(Map("m1", "first")));
        Assert.True(MapMetaManager.Save(Map("m1", "second")));
        var file = Assert.Single(Directory.GetFiles(_root));
        Assert.Equal(Path.Combine(_root, "m1.meta"), file);
        Assert.Equal(FieldJson.Write(Map("m1", "second")), File.ReadAllText(file));
    }

    [Fact]
    public void Delete_answers_whether_there_was_a_file()
    {
        using var log = Log.Capture();
        // Deleting a map that was never stored answers false but is no error, hence the empty
        // error log at the end.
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
        // With the id "../outside" the path would resolve to this file, so its unchanged content
        // shows that neither Save nor Delete left the store folder.
        File.WriteAllText(Path.Combine(_data, "outside.meta"), "keep");
        using var log = Log.Capture();
        Assert.False(MapMetaManager.Save(Map(id, "x")));
        Assert.False(MapMetaManager.Delete(Map(id, "x")));
        // One refusal comes from Save and one from Delete, which makes two for each id.
        Assert.Equal(2, log.Errors.Count(e => e.Contains("refused")));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_data, "outside.meta")));
        // The search goes into subfolders because "sub/inner" would otherwise hide a file there.
        // GetFiles throws if the folder is missing, so the store folder must exist even after
        // refused calls.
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
        // Dates the file one second past LeftoverAge so that the listing treats it as abandoned.
        File.SetLastWriteTimeUtc(leftover, DateTime.UtcNow - SafeFiles.LeftoverAge - TimeSpan.FromSeconds(1));
        using var log = Log.Capture();
        var all = MapMetaManager.LoadAll();
        // Sorted by name, so the test does not depend on the order in which files are listed.
        Assert.Equal(new[] { "A", "B" }, all.Select(m => m.Map.Name).Order());
        Assert.Single(log.Errors, e => e.Contains("broken.meta"));
        Assert.False(File.Exists(leftover));
    }

    [Fact]
    public void The_store_folder_is_made_on_first_use()
    {
        Assert.Empty(MapMetaManager.LoadAll());
        Assert.True(Directory.Exists(_root));
    }

    [Fact]
    public void A_record_that_cannot_be_written_is_refused_and_the_old_file_stays()
    {
        Assert.True(MapMetaManager.Save(Map("m3", "good")));
        var bad = Map("m3", "bad");
        // JSON has no number form for NaN, so this record cannot be turned into text and Save must
        // answer false.
        bad.Props.Add(new PropInfo { Position = new[] { float.NaN, 0f, 0f } });
        using var log = Log.Capture();
        Assert.False(MapMetaManager.Save(bad));
        Assert.Single(log.Errors);
        Assert.Equal("good", FieldJson.Read<MapMeta>(File.ReadAllText(Path.Combine(_root, "m3.meta"))).Map.Name);
        // A single file also means that the failed save left no temporary file behind.
        Assert.Single(Directory.GetFiles(_root));
    }
}
