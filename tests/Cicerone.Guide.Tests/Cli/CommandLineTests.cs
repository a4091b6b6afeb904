/*
 * Pins what CommandLine.Parse promises: accepted arguments give an object with its properties
 * filled in, refused ones give null and an error text. The first class covers the options of a
 * plain run, the second the commands such as check, shoot and publish, together with the kiosk,
 * monkey and manifest address options. Each test parses its own array, so the tests share no state
 * and need no order.
 */
namespace Cicerone.Guide.Tests.Cli;

public class CommandLineTests
{
    [Fact]
    public void ReadsEveryOption()
    {
        var c = CommandLine.Parse(new[] { "--guide", "g", "--language", "arb", "--size", "960x540", "--settings-dir", "s", "--headless", "--script", "t.txt" }, out var error);

        Assert.Null(error);
        Assert.NotNull(c);
        Assert.Equal(("g", "arb", 960, 540, "s", true, "t.txt"), (c.Guide, c.Language, c.Width, c.Height, c.SettingsDir, c.Headless, c.Script));
    }

    [Fact]
    public void DefaultsToAPortraitWindowOnTheDefaultGuide()
    {
        // No arguments is a valid command line. Guide, Language and Script stay null, so "not
        // given" can be told from a value, while the size is already filled in.
        var c = CommandLine.Parse(Array.Empty<string>(), out _)!;
        Assert.Equal((null, null, 540, 960, false, null), (c.Guide, c.Language, c.Width, c.Height, c.Headless, c.Script));
    }

    /// <summary>
    /// A value may begin with one dash, so -540x960 reaches the size check, but --headless after
    /// --script counts as a missing value. 99x500 has the right form and is still refused, so a
    /// size has a lower bound that shares the same message.
    /// </summary>
    [Theory]
    [InlineData("unknown argument \"guides/demo\"", "guides/demo")]
    [InlineData("--guide needs a value", "--guide")]
    [InlineData("--script needs a value", "--script", "--headless")]
    [InlineData("--size: \"99x500\" is not WIDTHxHEIGHT", "--size", "99x500")]
    [InlineData("--size: \"540x960x2\" is not WIDTHxHEIGHT", "--size", "540x960x2")]
    [InlineData("--size: \"-540x960\" is not WIDTHxHEIGHT", "--size", "-540x960")]
    [InlineData("--language: \"en/../../x\" is not a language code", "--language", "en/../../x")]
    [InlineData("--language: \"\" is not a language code", "--language", "")]
    public void RejectsWhatItDoesNotUnderstand(string message, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.StartsWith(message, error);
    }
}

public class AuthorCommandLineTests
{
    [Fact]
    public void ReadsTheAuthorToolsAndTheKioskWatchAndMonkeyOptions()
    {
        var check = CommandLine.Parse(new[] { "check", "--guide", "g", "--fix-arabic" }, out _)!;
        Assert.Equal(("check", "g", true), (check.Command, check.Guide, check.FixArabic));

        var shoot = CommandLine.Parse(new[] { "shoot", "--out", "o", "--size", "720x1280" }, out _)!;
        Assert.Equal(("shoot", "o", 720, 1280), (shoot.Command, shoot.OutDir, shoot.Width, shoot.Height));

        // The text of shape is taken as it stands even when it starts with two dashes. Leaving it
        // out is no error either: parsing succeeds and ShapeText is null.
        var shape = CommandLine.Parse(new[] { "shape", "--not-an-option" }, out _)!;
        Assert.Equal(("shape", "--not-an-option"), (shape.Command, shape.ShapeText));
        Assert.Null(CommandLine.Parse(new[] { "shape" }, out _)!.ShapeText);

        var kiosk = CommandLine.Parse(new[] { "--kiosk", "--idle", "5", "--watch" }, out _)!;
        Assert.Equal((true, 5.0, true), (kiosk.Kiosk, kiosk.IdleSeconds, kiosk.Watch));

        // The seed may be negative. --headless has to be there, since --monkey is refused without
        // it.
        var monkey = CommandLine.Parse(new[] { "--headless", "--monkey", "3000", "--seed", "-7" }, out _)!;
        Assert.Equal((3000, -7), (monkey.MonkeySteps, monkey.Seed));
    }

    [Fact]
    public void ReadsThePublishingToolsAndAManifestAddress()
    {
        var publish = CommandLine.Parse(new[] { "publish", "--guide", "g", "--out", "site", "--key", "k/museum.key", "--version", "v2" }, out _)!;
        Assert.Equal(("publish", "g", "site", "k/museum.key", "v2"), (publish.Command, publish.Guide, publish.OutDir, publish.KeyFile, publish.VersionName));
        var keygen = CommandLine.Parse(new[] { "keygen", "--out", "keys" }, out _)!;
        Assert.Equal(("keygen", "keys"), (keygen.Command, keygen.OutDir));
        var run = CommandLine.Parse(new[] { "--kiosk", "--guide", "https://museum.example/g/manifest.json", "--public-key", "museum.pub" }, out _)!;
        Assert.True(run.GuideIsAddress);
        Assert.Equal("museum.pub", run.PublicKey);
        Assert.False(CommandLine.Parse(new[] { "--guide", "guides/demo" }, out _)!.GuideIsAddress);
    }

    /// <summary>
    /// The rows mix rules between options with ranges of single ones: zero seconds, NaN seconds and
    /// zero steps are all refused. --key and --version get one message whether no command is given
    /// or a command other than publish.
    /// </summary>
    [Theory]
    [InlineData("--idle: \"0\" is not a number of seconds", "--kiosk", "--idle", "0")]
    [InlineData("--idle: \"NaN\" is not a number of seconds", "--idle", "NaN")]
    [InlineData("--monkey runs headless", "--monkey", "10")]
    [InlineData("--monkey: \"0\" is not a number of steps", "--headless", "--monkey", "0")]
    [InlineData("--seed: \"x\" is not a whole number", "--seed", "x")]
    [InlineData("--fix-arabic goes with check", "--fix-arabic")]
    [InlineData("check runs no guide", "check", "--kiosk")]
    [InlineData("shape takes one text", "shape", "a", "b")]
    [InlineData("--monkey and --script do not go together", "--headless", "--monkey", "5", "--script", "t.txt")]
    [InlineData("--key and --version go with publish", "--key", "museum.key")]
    [InlineData("--key and --version go with publish", "check", "--version", "v1")]
    [InlineData("publish works on a guide folder, not an address", "publish", "--guide", "https://museum.example/manifest.json", "--out", "x")]
    [InlineData("--watch follows a guide folder", "--guide", "https://museum.example/manifest.json", "--watch")]
    [InlineData("keygen runs no guide", "keygen", "--kiosk")]
    public void RejectsOptionsThatDoNotGoTogether(string message, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        // Only the start is compared, so the error may go on after the expected words.
        Assert.StartsWith(message, error);
    }
}
