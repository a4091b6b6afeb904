/*
 * Checks a disk cache of font lookups, where Find answers from the cache if it can and otherwise
 * calls the Query delegate. The constructor lays out a configuration file and two font files in a
 * temporary folder, and Start makes a new cache over the same cache file, as a later program start
 * would. Query notes each pattern in asked, so that list shows which lookups the cache did not
 * serve.
 */
using Cicerone.Engine;

namespace Cicerone.Engine.Tests.Core;

/// <summary>fontconfig's answers kept between starts, and every way an answer stops holding.</summary>
public sealed class FontLookupCacheTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("fontcache").FullName;
    private string CacheFile => Path.Combine(dir, "cache", "fonts");
    private string Conf => Path.Combine(dir, "fonts.conf");
    private readonly List<string> asked = new();

    public FontLookupCacheTests()
    {
        File.WriteAllText(Conf, "<fontconfig/>");
        File.WriteAllBytes(Path.Combine(dir, "a.ttf"), new byte[10]);
        File.WriteAllBytes(Path.Combine(dir, "b.ttf"), new byte[20]);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The second watched path does not exist at first, so that a test can create it and see the
    /// stored answers dropped.
    /// </summary>
    private FontLookupCache Start() => new(CacheFile, new[] { Conf, Path.Combine(dir, "no such folder") });

    private string? Query(string pattern)
    {
        asked.Add(pattern);
        // The path is built without looking at the disk, so a.ttf is still the expected answer
        // after a test has deleted it.
        return pattern == "none" ? null : Path.Combine(dir, pattern + ".ttf");
    }

    [Fact]
    public void ALaterStartUsesTheAnswersWithoutAskingAgain()
    {
        var first = Start();
        Assert.Equal(Path.Combine(dir, "a.ttf"), first.Find("a", Query));
        Assert.Equal(Path.Combine(dir, "b.ttf"), first.Find("b", Query));
        Assert.Equal(Path.Combine(dir, "a.ttf"), first.Find("a", Query));
        Assert.Equal(new[] { "a", "b" }, asked);

        asked.Clear();
        var later = Start();
        Assert.Equal(Path.Combine(dir, "a.ttf"), later.Find("a", Query));
        Assert.Equal(Path.Combine(dir, "b.ttf"), later.Find("b", Query));
        Assert.Empty(asked);
    }

    /// <summary>
    /// Each change gets the temporary folder and spoils one thing a stored answer rests on. The
    /// configuration's time moves five minutes ahead and the font grows from 10 to 11 bytes, so
    /// neither difference depends on how fine the file clock is.
    /// </summary>
    public static TheoryData<string, Action<string>> Changes => new()
    {
        { "fontconfig's configuration changed", d => File.SetLastWriteTimeUtc(Path.Combine(d, "fonts.conf"), DateTime.UtcNow.AddMinutes(5)) },
        { "a font folder appeared", d => Directory.CreateDirectory(Path.Combine(d, "no such folder")) },
        { "the font file was replaced", d => File.WriteAllBytes(Path.Combine(d, "a.ttf"), new byte[11]) },
        { "the cache file is garbage", d => File.WriteAllText(Path.Combine(d, "cache", "fonts"), "a\t/etc/passwd\t1\t2\n") },
        { "the cache file is too long", d => File.AppendAllText(Path.Combine(d, "cache", "fonts"), new string('x', FontLookupCache.MaxFileBytes)) },
        { "the cache file names a file that is gone", d => File.Delete(Path.Combine(d, "a.ttf")) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnAnswerThatNoLongerHoldsIsAskedForAgain(string what, Action<string> change)
    {
        Start().Find("a", Query);
        change(dir);
        asked.Clear();
        var path = Start().Find("a", Query);
        Assert.True(asked.SequenceEqual(new[] { "a" }), what);
        Assert.Equal(Path.Combine(dir, "a.ttf"), path);
    }

    [Fact]
    public void NoAnswerIsNotRemembered()
    {
        // Both lookups go through a new cache over the same file, so a stored null would leave
        // asked with one entry instead of two.
        Assert.Null(Start().Find("none", Query));
        Assert.Null(Start().Find("none", Query));
        Assert.Equal(new[] { "none", "none" }, asked);
    }
}
