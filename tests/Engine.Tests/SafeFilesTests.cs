/*
 * Checks the file helpers on real temporary directories: which names are accepted as a plain file
 * name, that an atomic write leaves just the finished file, and that cleanup removes only old
 * temporary files of the expected name pattern.
 */
using Vantle.Engine;

namespace Vantle.Engine.Tests;

public class SafeFilesTests
{
    /// <summary>
    /// Null and empty names give false instead of throwing. Both slash kinds are refused on every
    /// platform, while a dot inside a name and non-ASCII letters are accepted.
    /// </summary>
    [Theory]
    [InlineData("map-1", true)]
    [InlineData("地图", true)]
    [InlineData("a.b", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("..", false)]
    [InlineData("a/../b", false)]
    [InlineData("../escape", false)]
    [InlineData("sub/name", false)]
    [InlineData("sub\\name", false)]
    [InlineData("nul\0byte", false)]
    public void File_names_from_outside_are_checked(string? name, bool safe) => Assert.Equal(safe, SafeFiles.IsSafeFileName(name));

    [Fact]
    public void An_atomic_write_replaces_the_file_and_leaves_no_temporary_file()
    {
        var dir = Directory.CreateTempSubdirectory("vantle-safefiles-").FullName;
        var file = Path.Combine(dir, "x.meta");
        SafeFiles.WriteAllTextAtomic(file, "first");
        SafeFiles.WriteAllTextAtomic(file, "second 第二");
        Assert.Equal("second 第二", File.ReadAllText(file));
        Assert.Equal(new[] { file }, Directory.GetFiles(dir));
        // 0xEF would be the first byte of a UTF-8 byte order mark; the file has to start directly
        // with the text.
        Assert.NotEqual(0xEF, File.ReadAllBytes(file)[0]);
    }

    [Fact]
    public void Only_temporary_files_left_by_dead_writes_are_removed()
    {
        var dir = Directory.CreateTempSubdirectory("vantle-leftovers-").FullName;
        string Make(string name, TimeSpan age)
        {
            var path = Path.Combine(dir, name);
            File.WriteAllText(path, "{\"Map\":");
            // Set after the write, because writing would reset the time to now.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow - age);
            return path;
        }
        var old = SafeFiles.LeftoverAge + TimeSpan.FromSeconds(5);
        var dead = Make($".m1.meta.{Guid.NewGuid():N}.tmp", old);
        var busy = Make($".m2.meta.{Guid.NewGuid():N}.tmp", TimeSpan.Zero);
        var user = Make(".notes.tmp", old);
        var plain = Make("m3.meta", old);
        // Just the first file is both old enough and named with a GUID before .tmp. The others are
        // too young, lack the GUID, or are no temporary file.
        Assert.Equal(1, SafeFiles.RemoveLeftovers(dir));
        Assert.Equal(new[] { busy, user, plain }.Order(), Directory.GetFiles(dir).Order());
        Assert.False(File.Exists(dead));
        Assert.Equal(0, SafeFiles.RemoveLeftovers(Path.Combine(dir, "missing")));
    }
}
