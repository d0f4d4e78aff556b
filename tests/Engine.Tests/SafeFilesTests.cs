using Vantle.Engine;

namespace Vantle.Engine.Tests;

public class SafeFilesTests
{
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
        Assert.NotEqual(0xEF, File.ReadAllBytes(file)[0]);
    }
}
