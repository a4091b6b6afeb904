namespace Cicerone.Engine.Tests.Core;

public class StoredSettingsTests
{
    private static (string guide, string folder) Folders()
    {
        var guide = Directory.CreateTempSubdirectory("cicerone-guide-").FullName;
        var folder = Directory.CreateTempSubdirectory("cicerone-settings-").FullName;
        return (guide, folder);
    }

    [Fact]
    public void ValuesSurviveANewStart()
    {
        var (guide, folder) = Folders();
        var log = new DebugLog(new MemorySink());
        StoredSettings.ForGuide(guide, log, folder).SetString("language", "arb");
        Assert.Equal("arb", StoredSettings.ForGuide(guide, log, folder).GetString("language"));
    }

    [Fact]
    public void ACrashInTheMiddleOfAWriteLeavesThePreviousFileWhole()
    {
        var (guide, folder) = Folders();
        var log = new DebugLog(new MemorySink());
        var s = StoredSettings.ForGuide(guide, log, folder);
        s.SetString("language", "en");
        // A write that died before its rename leaves only a half-written temporary file beside the real one.
        File.WriteAllText(s.FilePath + ".tmp-12345", "{\"language\": \"ar");
        Assert.Equal("en", StoredSettings.ForGuide(guide, log, folder).GetString("language"));
    }

    [Theory]
    [InlineData("{\"language\": \"ar")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"language\": 5}")]
    public void ACorruptFileGivesDefaultsAndAWarning(string content)
    {
        var (guide, folder) = Folders();
        var sink = new MemorySink();
        var log = new DebugLog(sink);
        var path = StoredSettings.ForGuide(guide, log, folder).FilePath!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);

        var s = StoredSettings.ForGuide(guide, log, folder);
        Assert.False(s.HasKey("language"));
        Assert.Contains(sink.Lines, l => l.StartsWith("WARNING: Stored settings unreadable"));
        s.SetString("language", "rs");                 // and it can be written again
        Assert.Equal("rs", StoredSettings.ForGuide(guide, log, folder).GetString("language"));
    }

    [Fact]
    public void EachGuideHasItsOwnFile()
    {
        var (a, folder) = Folders();
        var b = Directory.CreateTempSubdirectory("cicerone-guide-").FullName;
        var log = new DebugLog(new MemorySink());
        StoredSettings.ForGuide(a, log, folder).SetString("language", "en");
        Assert.Null(StoredSettings.ForGuide(b, log, folder).GetString("language"));
    }
}
