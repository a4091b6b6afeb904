/*
 * Checks how StoredSettings keeps string settings in one JSON file per guide. ForGuide works out
 * the file path from the guide and the settings folder and reads what is there, and SetString
 * writes the file at once. So the tests write through one instance and read through a newly made
 * one, which sees only what reached the disk. The rest put damaged, blocking, oversized or
 * left-over files in place and expect defaults, a warning in the memory sink and a store that
 * still works.
 */
namespace Cicerone.Engine.Tests.Core;

public class StoredSettingsTests
{
    /// <summary>
    /// Gives a fresh guide folder and a separate settings folder, so tests share no files and never
    /// touch the user's own settings.
    /// </summary>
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
        // A second ForGuide call stands for the new start: it has nothing but the file to read
        // from.
        Assert.Equal("arb", StoredSettings.ForGuide(guide, log, folder).GetString("language"));
    }

    [Fact]
    public void TextsOfAnyKindSurviveAndANullValueIsSkipped()
    {
        var (guide, folder) = Folders();
        var log = new DebugLog(new MemorySink());
        var s = StoredSettings.ForGuide(guide, log, folder);
        s.SetString("quoted", "a \"b\" \\ c\nd");
        s.SetString("arabic", "العربية");
        Assert.Equal("a \"b\" \\ c\nd", StoredSettings.ForGuide(guide, log, folder).GetString("quoted"));
        Assert.Equal("العربية", StoredSettings.ForGuide(guide, log, folder).GetString("arabic"));

        // Written by hand, because SetString is not the way to get a null value or a repeated key
        // into the file.
        File.WriteAllText(s.FilePath!, "{\"language\": null, \"theme\": \"dark\", \"theme\": \"light\"}");
        var again = StoredSettings.ForGuide(guide, log, folder);
        Assert.False(again.HasKey("language"));
        Assert.Equal("light", again.GetString("theme"));   // the last of a repeated key, as before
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
    [InlineData("null")]
    [InlineData("\"arb\"")]
    public void ACorruptFileGivesDefaultsAndAWarning(string content)
    {
        var (guide, folder) = Folders();
        var sink = new MemorySink();
        var log = new DebugLog(sink);
        // The first ForGuide call only serves to learn the path; no file exists yet, so it adds no
        // unreadable warning to the sink.
        var path = StoredSettings.ForGuide(guide, log, folder).FilePath!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);

        var s = StoredSettings.ForGuide(guide, log, folder);
        // Valid JSON of the wrong shape, such as an array, a bare string or a number as the value,
        // counts as unreadable just like broken JSON.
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
        // The settings folder is shared, so only the guide's path keeps the two files apart; a key
        // that was never set reads as null.
        Assert.Null(StoredSettings.ForGuide(b, log, folder).GetString("language"));
    }


    /// <summary>What lies where the settings file should be: a FIFO, a sparse gigabyte.</summary>
    public static TheoryData<string> NotASmallFile => new() { "fifo", "gigabyte" };

    [Theory]
    [MemberData(nameof(NotASmallFile))]
    public async Task ANonRegularOrHugeFileGivesDefaultsAndOneWarningWithoutBlocking(string kind)
    {
        var (guide, folder) = Folders();
        var sink = new MemorySink();
        var log = new DebugLog(sink);
        var path = StoredSettings.ForGuide(guide, log, folder).FilePath!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The FIFO tests a read that could wait for ever, the gigabyte a file too large to load;
        // SetLength gives it its size without writing the content.
        if (kind == "fifo") Fifo.Make(path);
        else using (var f = File.Create(path)) f.SetLength(1L << 30);

        // Opening a FIFO with no writer would block for good: the read must finish on its own.
        var read = Task.Run(() => StoredSettings.ForGuide(guide, log, folder));
        // WhenAny returns whichever task ends first, so a blocked read fails the test after 20
        // seconds instead of hanging the whole run.
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))) == read, "reading the settings blocked");

        Assert.False((await read).HasKey("language"));
        // Exactly one warning is allowed, and the path lookup above ran before the file existed,
        // so it comes from this read.
        Assert.Single(sink.Lines, l => l.StartsWith("WARNING: Stored settings unreadable"));
        (await read).SetString("language", "en");      // a write replaces it with a proper file
        Assert.Equal("en", StoredSettings.ForGuide(guide, log, folder).GetString("language"));
    }

    [Fact]
    public void AFailedWriteLeavesNoTemporaryFile()
    {
        var (guide, folder) = Folders();
        var sink = new MemorySink();
        var s = StoredSettings.ForGuide(guide, new DebugLog(sink), folder);
        // A folder where the file should be: the rename at the end of the write fails.
        Directory.CreateDirectory(s.FilePath!);

        s.SetString("language", "en");

        Assert.Contains(sink.Lines, l => l.StartsWith("WARNING: Stored settings not written"));
        // GetFiles lists files only, so the folder standing at the settings path is not counted.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp-*"));
    }

    [Fact]
    public void TemporaryFilesOfDeadWritersAreClearedAtStart()
    {
        var (guide, folder) = Folders();
        var log = new DebugLog(new MemorySink());
        var path = StoredSettings.ForGuide(guide, log, folder).FilePath!;
        Directory.CreateDirectory(folder);
        // No process has an id this large on Linux (the limit is 2^22).
        File.WriteAllText(path + ".tmp-2147483646", "{");
        // A file bearing this process's own id is cleared as well: at start, this guide has no
        // write under way here.
        File.WriteAllText(path + ".tmp-" + Environment.ProcessId, "{");
        // The same dead id but another guide's file name: clearing must keep to names that begin
        // with this guide's own file.
        var someoneElses = Path.Combine(folder, "other-guide.json.tmp-2147483646");
        File.WriteAllText(someoneElses, "{");

        StoredSettings.ForGuide(guide, log, folder);

        // Both of this guide's temporary files are gone and the other guide's is the only one
        // left.
        Assert.Equal(new[] { someoneElses }, Directory.GetFiles(folder, "*.tmp-*"));
    }
}
