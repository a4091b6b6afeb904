/*
 * Swaps one mutated page document at a time into a temporary guide and compares two verdicts on
 * it: that of the reader called directly and that of a full page build. The test method owns the
 * files, the random sequence and the tallies, while RunCase runs on a pool thread against one
 * harness shared by all cases and hands back a failure text and a refused flag. Original bytes go
 * back before the next case, so mutations do not pile up. The loop ends early at five failures,
 * and the figures are reported before the final assertion.
 */
using System.Diagnostics;
using Cicerone.Guide.Authoring;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;
using Cicerone.Tests.Shared;

namespace Cicerone.Guide.Tests.Reliability;

/// <summary>
/// Mutated demo documents through the reader and through a full headless page build: every case gives
/// a page, or the documented failure with its one log line; none crashes, hangs or reaches outside the
/// guide. CICERONE_FUZZ_CASES and CICERONE_FUZZ_SEED make a longer run (tools/fuzz.sh), whose figures
/// go to the file CICERONE_FUZZ_REPORT names.
/// </summary>
[Collection(ProcessWideState.Name)]
public class ContentFuzzTests
{
    public const int DefaultCases = 300;

    /// <summary>How long one case may take before it counts as a hang (a guard, not a speed goal).</summary>
    private static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task MutatedDocumentsGiveAPageOrTheDocumentedFailureAndNothingElse()
    {
        var cases = FuzzReport.Cases(DefaultCases);
        var seed = FuzzReport.Seed(2026);
        using var guide = new TempGuide();
        // The canary lies in the guide's base folder but outside its root. The mutator gets its
        // path so a document can point at it, and its title is a marker that would betray a read.
        var canary = Path.Combine(guide.Base, "outside.xml");
        File.WriteAllText(canary, $"<scene><header><title>{ContentFuzzer.Canary}</title></header></scene>");
        // Counted after the canary is written, so that file is part of the baseline.
        var outsideBefore = Directory.GetFileSystemEntries(guide.Base).Length;
        // With video visits filtered out, each remaining page needs its own XML file under data,
        // as the next line reads them all and throws if one is missing.
        var pages = GuideCheck.Run(guide.Root).Pages.Where(p => p.Kind != GuideCheck.VideoAction).ToList();
        var originals = pages.ToDictionary(p => p, p => File.ReadAllBytes(Path.Combine(guide.Root, "data", p.Language, p.Document + ".xml")));

        using var g = new GuideHarness(guide.Root, "en");
        // One generator picks both the page and the mutation, so case 40 depends on the draws of
        // cases 0 to 39. A replay needs the same seed and a run from the start.
        var random = new Random(seed);
        var failures = new List<string>();
        var outcomes = new Dictionary<string, (int Pages, int Refused)>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < cases && failures.Count < 5; i++)
        {
            var page = pages[random.Next(pages.Count)];
            var (mutation, bytes) = ContentFuzzer.Mutate(originals[page], random, canary);
            var file = Path.Combine(guide.Root, "data", page.Language, page.Document + ".xml");
            File.WriteAllBytes(file, bytes);
            // Run as a task so that the test can give up waiting; called directly, a hang would
            // hold the test itself.
            var run = Task.Run(() => RunCase(g, page));
            string? failure;
            bool refused;
            // A hung task is not awaited for its result, since that wait would never end.
            if (!await HangWatch.Finishes(run, HangAfter)) (failure, refused) = ("hangs", false);
            else (failure, refused) = await run;
            File.WriteAllBytes(file, originals[page]);
            // A mutation seen for the first time starts from (0, 0), the default of the tuple.
            var o = outcomes.GetValueOrDefault(mutation);
            outcomes[mutation] = refused ? (o.Pages, o.Refused + 1) : (o.Pages + 1, o.Refused);
            if (failure != null) failures.Add($"case {i} (seed {seed}): {mutation} of {page.Language}/{page.Document} as {page.Kind}: {failure}");
        }
        clock.Stop();

        Assert.Equal(outsideBefore, Directory.GetFileSystemEntries(guide.Base).Length);
        Assert.DoesNotContain(g.Log.Lines, l => l.Contains(ContentFuzzer.Canary, StringComparison.Ordinal));
        // Appended before the assertion, so a failing run leaves its figures too.
        FuzzReport.Append("Page documents", cases, seed, clock.Elapsed, failures, new[] { "page built", "refused with its one log line" },
            outcomes.Select(o => (o.Key, new[] { o.Value.Pages, o.Value.Refused })));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>One case: what went wrong (null when nothing did), and whether the document was refused.</summary>
    private static (string? Failure, bool Refused) RunCase(GuideHarness g, PageVisit page)
    {
        var world = g.World;
        var path = LoadData.DocumentPath(page.Language, page.Document);
        var readerRefused = false;
        try
        {
            // Text that cannot be read at all counts as a refusal, just like a
            // ContentReadException from the parse.
            var text = world.Resources.TryReadText(path, out var fault);
            if (text == null) readerRefused = true;
            else if (PageKinds.TryGet(page.Kind, out var kind)) ContentReader.ReadContentDocument(text, kind.PageClass);
        }
        catch (ContentReadException) { readerRefused = true; }
        catch (Exception e) { return ($"the reader threw {e.GetType().Name}: {e.Message}", false); }

        // Cleared between the two halves, so the refusal count below covers the page build alone
        // and not the direct read.
        g.Log.Clear();
        try
        {
            FreshStart.Open(world, page.Language, page.Kind, page.Document);
            g.Frames(4);
        }
        catch (Exception e) { return ($"the page build threw {e.GetType().Name}: {e.Message}", readerRefused); }

        var lines = g.Log.Lines;
        // An exception caught and logged during a frame does not reach the catch above, so the log
        // is searched for it as well.
        var escaped = lines.FirstOrDefault(l => l.StartsWith("ERROR: ", StringComparison.Ordinal) && l.Contains("Exception", StringComparison.Ordinal));
        if (escaped != null) return ($"an exception escaped: {escaped.Split('\n')[0]}", readerRefused);
        var refusals = lines.Count(l => l.Contains(LoadData.FailurePrefix + "Page document ", StringComparison.Ordinal) && l.Contains(" does not read", StringComparison.Ordinal));
        // Both verdicts must agree: a document the reader refuses needs exactly one line from the
        // page, so 0 and 2 both fail, and an accepted one needs none.
        if (readerRefused && refusals != 1) return ($"refused, with {refusals} \"does not read\" line(s) instead of one", true);
        if (!readerRefused && refusals != 0) return ("read by the reader but refused by the page", false);
        // Even a refused document must leave the screen of its own kind active.
        if (world.Screens.ActiveName != page.Kind) return ($"screen \"{world.Screens.ActiveName}\" on show, not \"{page.Kind}\"", readerRefused);
        return (null, readerRefused);
    }
}
