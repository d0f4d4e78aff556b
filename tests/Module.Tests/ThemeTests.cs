/*
 * Checks the component that colours an image or a label by the host's dark mode, and the one that
 * fills a label from the language table. The constructor connects the recording host to the static
 * bridge before any component runs. Components do their work in the first step, so tests set
 * fields and host answers before it.
 */
using Vantle.Engine;
using Vantle.Engine.UI;
using Vantle.Module.Bridge;
using Vantle.Module.Common;
using Vantle.Module.Platform.Host;
using Vantle.Module.Spatial.Shell;

namespace Vantle.Module.Tests;

public class ThemeTests
{
    private readonly RecordingHost _host = new();
    private readonly Runtime _runtime = new();

    public ThemeTests() => HostBridge.Connect(_host);

    /// <summary>
    /// Builds a component with white for the light mode and black for the dark one. A target left
    /// out stays null, which lets a test choose image, label, both or neither.
    /// </summary>
    private twocolorchange Colouring(bool image, bool label)
    {
        var o = new SceneObject("themed");
        var c = o.AddComponent<twocolorchange>();
        c.A = Color.White;
        c.darkB = Color.Black;
        if (image) c.gaob = new SceneObject("image").AddComponent<Image>();
        if (label) c.text = new SceneObject("label").AddComponent<Label>();
        return c;
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    public void The_image_is_coloured_before_the_label_for_the_hosts_mode(bool dark, bool image, bool label)
    {
        _host.Answer("getisDarkMode", HostValue.Bool(dark));
        var c = Colouring(image, label);
        _runtime.Step();
        var expected = dark ? Color.Black : Color.White;
        if (image) Assert.Equal(expected, c.gaob!.Color);
        if (label && !image) Assert.Equal(expected, c.text!.Color);
        // With both targets set the image takes the colour and the label keeps its own: "before"
        // in the test's name means instead of, not earlier.
        if (label && image) Assert.NotEqual(expected, c.text!.Color);
        Assert.Equal(new[] { "getisDarkMode(\"0\") -> bool" }, _host.Signatures);
    }

    [Fact]
    public void Neither_target_set_changes_nothing()
    {
        Colouring(false, false);
        _runtime.Step();
        // The host is asked even when there is nothing to colour.
        Assert.Single(_host.Calls);
    }

    [Fact]
    public void Colours_come_again_on_return_from_the_background_only_while_active()
    {
        var c = Colouring(true, false);
        _runtime.Step();
        _host.Answer("getisDarkMode", HostValue.Bool(true));
        _runtime.SetPaused(true);
        // Going to the background asks nothing; the second call comes on the return.
        Assert.Single(_host.Calls);
        _runtime.SetPaused(false);
        Assert.Equal(2, _host.Calls.Count);
        Assert.Equal(Color.Black, c.gaob!.Color);

        c.SceneObject.SetActive(false);
        _runtime.SetPaused(true);
        _runtime.SetPaused(false);
        Assert.Equal(2, _host.Calls.Count);
    }

    [Fact]
    public void A_failed_host_call_leaves_the_colour_and_the_frame_goes_on()
    {
        _host.Answer("getisDarkMode", HostReply.Failed("no such method"));
        var c = Colouring(true, false);
        var before = c.gaob!.Color;
        using var log = Log.Capture();
        _runtime.Step();
        Assert.Equal(before, c.gaob.Color);
        Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public void A_language_label_shows_its_text_or_nothing_for_a_missing_key()
    {
        var known = new SceneObject("known");
        var knownLabel = known.AddComponent<Label>();
        known.AddComponent<languagetext>().text = "OK";
        var unknown = new SceneObject("unknown");
        var unknownLabel = unknown.AddComponent<Label>();
        // Text set beforehand, so the empty string at the end must come from the component
        // clearing it.
        unknownLabel.Text = "placeholder";
        unknown.AddComponent<languagetext>().text = "no such key";
        _runtime.Step();
        Assert.Equal(LocationLanguageManager.GetInstance.GetValue("OK"), knownLabel.Text);
        // Rules out a match between two empty texts in the line above.
        Assert.False(string.IsNullOrEmpty(knownLabel.Text));
        Assert.Equal("", unknownLabel.Text);
    }
}
