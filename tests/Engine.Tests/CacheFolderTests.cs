/*
 * Checks the choice of cache folder by handing CacheFolderOf a lookup that knows only
 * XDG_CACHE_HOME and a fixed home folder, so the real environment of the machine plays no part.
 */
namespace Vantle.Engine.Tests;

public class CacheFolderTests
{
    [Theory]
    [InlineData(null, "/home/mei/.cache/vantle")]
    [InlineData("", "/home/mei/.cache/vantle")]
    [InlineData("/var/cache/mei", "/var/cache/mei/vantle")]
    [InlineData("relative/cache", "/home/mei/.cache/vantle")]
    public void The_cache_folder_is_vantle_in_XDG_CACHE_HOME_when_it_is_absolute_else_in_the_home_cache(string? xdg, string expected)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the XDG folders are Linux's");
        Assert.Equal(expected, ApplicationInfo.CacheFolderOf(name => name == "XDG_CACHE_HOME" ? xdg : null, "/home/mei"));
    }
}
