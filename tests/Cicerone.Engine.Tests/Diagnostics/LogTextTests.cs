/*
 * Covers two parts of logging: LogText.Quote, which turns any value into bounded text on a single
 * line, and FileSink, which limits the log's size on disk. Quote writes control characters and
 * line separators as escapes, leaves other scripts alone and cuts long values with a note of their
 * full length. FileSink moves a full log to the same name with ".1" added and starts a new one.
 */
using Cicerone.Engine;
using Xunit;

namespace Cicerone.Engine.Tests.Diagnostics;

public class LogTextTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("rooms", "rooms")]
    [InlineData("12\nBack!", "12\\nBack!")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("x\u0000y\u001Bz\u007F\u0085", "x\\u0000y\\u001Bz\\u007F\\u0085")]
    [InlineData("line\u2028sep\u2029", "line\\u2028sep\\u2029")]
    [InlineData("قلعة", "قلعة")]
    public void EscapesWhatWouldBreakTheLine(string? value, string expected) =>
        Assert.Equal(expected, LogText.Quote(value));

    [Fact]
    public void ALongValueIsCutAndItsLengthSaid()
    {
        string quoted = LogText.Quote(new string('9', 20_000_000));
        Assert.Equal(new string('9', LogText.MaxQuoted) + "… (20000000 characters)", quoted);
    }

    [Fact]
    public void ALongerMaximumCanBeAskedFor() =>
        Assert.Equal(new string('m', 300) + "… (1000 characters)", LogText.Quote(new string('m', 1000), 300));

    [Fact]
    public void AValueOfExactlyTheMaximumIsKeptWhole() =>
        Assert.Equal(new string('a', LogText.MaxQuoted), LogText.Quote(new string('a', LogText.MaxQuoted)));

    [Fact]
    public void ACutNeverSplitsASurrogatePair()
    {
        // The first emoji's two chars straddle the maximum, so a plain cut would keep half of it;
        // the cut must fall one char earlier.
        string value = new string('a', LogText.MaxQuoted - 1) + "😀😀";
        string quoted = LogText.Quote(value);
        Assert.StartsWith(new string('a', LogText.MaxQuoted - 1) + "…", quoted);
    }
}

public class FileSinkTests
{
    [Fact]
    public void TheLogFileTurnsOverAtItsCapKeepingOneOlderFile()
    {
        var folder = Directory.CreateTempSubdirectory("cicerone-log-").FullName;
        var path = Path.Combine(folder, "cicerone.log");
        string line = new('x', 100);
        using (var sink = new FileSink(path, maxBytes: 1000))
        {
            // 35 lines of 100 characters come to over three times the cap, so the file turns over
            // repeatedly and each older file replaces the one before.
            for (int i = 0; i < 35; i++) sink.Write(line);
        }

        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 1000);
        Assert.Equal(new[] { path, path + ".1" }.Order(), Directory.GetFiles(folder).Order());
    }

    [Fact]
    public void ALogFileAlreadyAtItsCapIsTurnedOverOnOpening()
    {
        var folder = Directory.CreateTempSubdirectory("cicerone-log-").FullName;
        var path = Path.Combine(folder, "cicerone.log");
        File.WriteAllText(path, new string('o', 2000));

        using (var sink = new FileSink(path, maxBytes: 1000)) sink.Write("fresh");

        // The old file is moved whole, even though it is larger than the cap, and the new line
        // goes to a fresh file.
        Assert.Equal(2000, new FileInfo(path + ".1").Length);
        Assert.EndsWith("fresh" + Environment.NewLine, File.ReadAllText(path));
    }
}
