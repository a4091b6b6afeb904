namespace Cicerone.Guide.Tests.Cli;

public class CommandLineTests
{
    [Fact]
    public void Reads_every_option()
    {
        var c = CommandLine.Parse(new[] { "--guide", "g", "--language", "arb", "--size", "960x540", "--settings-dir", "s", "--headless", "--script", "t.txt" }, out var error);

        Assert.Null(error);
        Assert.NotNull(c);
        Assert.Equal(("g", "arb", 960, 540, "s", true, "t.txt"), (c.Guide, c.Language, c.Width, c.Height, c.SettingsDir, c.Headless, c.Script));
    }

    [Fact]
    public void Defaults_to_a_portrait_window_on_the_default_guide()
    {
        var c = CommandLine.Parse(Array.Empty<string>(), out _)!;
        Assert.Equal((null, null, 540, 960, false, null), (c.Guide, c.Language, c.Width, c.Height, c.Headless, c.Script));
    }

    [Theory]
    [InlineData("unknown argument \"guides/demo\"", "guides/demo")]
    [InlineData("--guide needs a value", "--guide")]
    [InlineData("--script needs a value", "--script", "--headless")]
    [InlineData("--size: \"99x500\" is not WIDTHxHEIGHT", "--size", "99x500")]
    [InlineData("--size: \"540x960x2\" is not WIDTHxHEIGHT", "--size", "540x960x2")]
    [InlineData("--size: \"-540x960\" is not WIDTHxHEIGHT", "--size", "-540x960")]
    [InlineData("--language: \"en/../../x\" is not a language code", "--language", "en/../../x")]
    [InlineData("--language: \"\" is not a language code", "--language", "")]
    public void Rejects_what_it_does_not_understand(string message, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.StartsWith(message, error);
    }
}
