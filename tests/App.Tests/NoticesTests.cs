/*
 * Compares the package versions pinned for the build with the table in the third-party notices, in
 * both directions, and looks for a few required words in the notices and the licence.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Vantle.App.Tests;

/// <summary>The licence and the third-party notices stay true to what the build pins.</summary>
public partial class NoticesTests
{
    [Fact]
    public void Every_pinned_package_is_in_the_notices_at_its_version_and_nothing_else_is()
    {
        var root = ProgramLineTests.Repository();
        // Both lists are sorted by name, so the order of entries in either file does not matter.
        var pinned = XDocument.Load(Path.Combine(root, "Directory.Packages.props")).Descendants("PackageVersion")
            .Select(p => ((string)p.Attribute("Include")!, (string)p.Attribute("Version")!)).OrderBy(p => p.Item1).ToList();
        var notices = File.ReadAllText(Path.Combine(root, "THIRD-PARTY-NOTICES.md"));
        var listed = PackageRow().Matches(notices[notices.IndexOf("## NuGet packages", StringComparison.Ordinal)..])
            .Select(m => (m.Groups["name"].Value, m.Groups["version"].Value)).OrderBy(p => p.Item1).ToList();

        // Two empty lists would be equal, so this keeps the comparison from passing on nothing.
        Assert.NotEmpty(pinned);
        Assert.Equal(pinned, listed);
        Assert.Contains("MIT License", File.ReadAllText(Path.Combine(root, "LICENSE")));
        foreach (var system in new[] { "libVLC", "LGPL", "ffmpeg", "separate process", "WenQuanYi" }) Assert.Contains(system, notices);
    }

    /// <summary>
    /// The version must start with a digit, which keeps the table's heading and rule rows out.
    /// </summary>
    [GeneratedRegex(@"^\| (?<name>[A-Za-z][\w.-]+) \| (?<version>\d[\w.-]*) \|", RegexOptions.Multiline)]
    private static partial Regex PackageRow();
}
