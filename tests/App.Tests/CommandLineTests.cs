namespace Vantle.App.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_are_read_in_any_order_with_their_defaults()
    {
        Assert.Equal(new CommandLine(), CommandLine.Parse(Array.Empty<string>()));
        var line = CommandLine.Parse(new[] { "--language", "zh-TW", "--headless", "--host", "tcp://127.0.0.1:4711", "--data-dir", "/tmp/d" });
        Assert.Equal(new CommandLine { Host = "tcp://127.0.0.1:4711", Headless = true, DataDir = "/tmp/d", Language = "zh-TW" }, line);
    }

    [Theory]
    [InlineData("--host")]
    [InlineData("--host", "pigeon")]
    [InlineData("--data-dir")]
    [InlineData("--verbose")]
    [InlineData("stdio")]
    public void Wrong_arguments_are_refused_with_the_reason(params string[] args) =>
        Assert.Throws<FormatException>(() => CommandLine.Parse(args));
}
