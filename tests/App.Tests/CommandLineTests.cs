namespace Vantle.App.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_are_read_in_any_order_with_their_defaults()
    {
        // Two separate instances are compared, so this relies on CommandLine having equality by
        // value.
        Assert.Equal(new CommandLine(), CommandLine.Parse(Array.Empty<string>()));
        var line = CommandLine.Parse(new[] { "--language", "zh-TW", "--headless", "--host", "tcp://127.0.0.1:4711", "--data-dir", "/tmp/d" });
        Assert.Equal(new CommandLine { Host = "tcp://127.0.0.1:4711", Headless = true, DataDir = "/tmp/d", Language = "zh-TW" }, line);
    }

    [Fact]
    public void Automation_options_are_read_with_their_units()
    {
        var line = CommandLine.Parse(new[] { "--automation", "--scene", "HelloARVideo", "--environment", "square", "--seed=42", "--frame-time", "0.05", "--screen", "1080x1920", "--log-level", "debug" });
        Assert.Equal(new CommandLine
        {
            Automation = true,
            Scene = "HelloARVideo",
            Environment = "square",
            Seed = 42,
            FrameTime = 0.05,
            ScreenWidth = 1080,
            ScreenHeight = 1920,
            LogLevel = Engine.LogLevel.Debug,
        }, line);
        var stored = CommandLine.Parse(["--store", "postgresql://vantle@db.example:6543/host", "--maps", "store"]);
        Assert.Equal(("Host=db.example;Port=6543;Username=vantle;Database=host", true), (stored.Store, stored.Maps!.OnServer));
        Assert.Equal(Path.GetFullPath("shared/maps"), CommandLine.Parse(["--maps", "shared/maps"]).Maps!.Folder);
        foreach (var option in new[] { "--automation", "--scene", "--environment", "--seed", "--frame-time", "--screen", "--help" })
            Assert.Contains(option, CommandLine.Usage());
    }

    [Theory]
    [InlineData("--host")]
    [InlineData("--host", "pigeon")]
    [InlineData("--host", "tcp://10.0.0.5:4711")]
    [InlineData("--host", "tcp://127.0.0.1:4711?x=1")]
    [InlineData("--data-dir")]
    [InlineData("--verbose")]
    [InlineData("stdio")]
    [InlineData("--environment", "moon")]
    [InlineData("--seed", "1.5")]
    [InlineData("--frame-time", "0")]
    [InlineData("--frame-time", "fast")]
    [InlineData("--screen", "720")]
    [InlineData("--screen", "0x100")]
    [InlineData("--log-level", "loud")]
    [InlineData("--headless", "--headless=maybe")]
    [InlineData("--store", "postgresql://vantle:secret@db.example/host")]
    [InlineData("--store", "db.example")]
    [InlineData("--maps", "store")]
    [InlineData("--maps", " ")]
    public void Wrong_arguments_are_refused_with_the_reason(params string[] args) =>
        Assert.Throws<FormatException>(() => CommandLine.Parse(args));
}
