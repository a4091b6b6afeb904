using System.Diagnostics;
using System.Text.RegularExpressions;
using Cicerone.Engine.ScreenFormat;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;
using Cicerone.Tests.Shared;

namespace Cicerone.Guide.Tests.Reliability;

/// <summary>
/// Mutated demo screens and templates, one file at a time, built headless as the program builds them
/// (a template through itself and every screen that places it): every case builds, or is refused with
/// its one <c>file:line:</c> line; none throws anything else, hangs or bloats. CICERONE_FUZZ_CASES and
/// CICERONE_FUZZ_SEED make a longer run (tools/fuzz.sh), whose figures go to the file CICERONE_FUZZ_REPORT names.
/// </summary>
[Collection(ProcessWideState.Name)]
public class ScreenFuzzTests
{
    public const int DefaultCases = 300;

    /// <summary>How long one case may take before it counts as a hang (a guard, not a speed goal).</summary>
    private static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(30);

    /// <summary>What one case may allocate before it counts as bloat (far above the largest build the node bound admits).</summary>
    private const long BloatAfter = 2L << 30;

    private static readonly Regex OneLine = new(@"^[^\n:]+:\d+: [^\n]+$", RegexOptions.Compiled);
    private static readonly Regex Use = new("use \"([^\"]+)\"", RegexOptions.Compiled);

    [Fact]
    public async Task Mutated_screens_and_templates_build_or_are_refused_with_their_line()
    {
        var cases = FuzzReport.Cases(DefaultCases);
        var seed = FuzzReport.Seed(2026);
        using var guide = new TempGuide(screensAndTemplatesOnly: true);
        var files = Files(guide.Root, ScreenFiles.ScreenFolder, ScreenFiles.ScreenExtension).Select(n => (Template: false, Name: n))
            .Concat(Files(guide.Root, ScreenFiles.TemplateFolder, ScreenFiles.TemplateExtension).Select(n => (Template: true, Name: n)))
            .ToList();
        var originals = files.ToDictionary(f => f, f => File.ReadAllBytes(PathOf(guide.Root, f)));
        var users = Users(guide.Root, originals);

        using var g = new GuideHarness(guide.Root, "en", start: false);
        var random = new Random(seed);
        var failures = new List<string>();
        var outcomes = new Dictionary<string, int[]>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < cases && failures.Count < 5; i++)
        {
            var file = files[random.Next(files.Count)];
            var m = ScreenFuzzer.Mutate(originals[file], Path.GetFileName(file.Name), random);
            var path = PathOf(guide.Root, file);
            File.WriteAllBytes(path, m.Bytes);
            foreach (var (rel, text) in m.Extra) File.WriteAllText(Path.Combine(guide.Root, rel), text);
            var screens = file.Template ? users[file.Name] : new[] { file.Name };
            var run = Task.Run(() => RunCase(g, file.Template ? file.Name : null, screens));
            (string? Failure, bool Refused) result = await HangWatch.Finishes(run, HangAfter) ? await run : ("hangs", false);
            File.WriteAllBytes(path, originals[file]);
            foreach (var (rel, _) in m.Extra) File.Delete(Path.Combine(guide.Root, rel));
            var key = $"{(file.Template ? "template" : "screen")}: {m.Name}";
            (outcomes.TryGetValue(key, out var counts) ? counts : outcomes[key] = new int[2])[result.Refused ? 1 : 0]++;
            if (result.Failure != null) failures.Add($"case {i} (seed {seed}): {m.Name} of {file.Name}: {result.Failure}");
        }
        clock.Stop();

        FuzzReport.Append("Screens and templates", cases, seed, clock.Elapsed, failures,
            new[] { "built", "refused with its file:line line" }, outcomes.Select(o => (o.Key, o.Value)));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>One case, built from fresh parses: what went wrong (null when nothing did), and whether it was refused.</summary>
    private static (string? Failure, bool Refused) RunCase(GuideHarness g, string? template, IEnumerable<string> screens)
    {
        var source = new ScreenFiles();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var refused = false;
        g.Log.Clear();
        var builds = screens.Select(s => (Action)(() => source.BuildScreen(s, g.World))).ToList();
        if (template != null) builds.Insert(0, () => source.BuildTemplate(template, g.World));
        foreach (var build in builds)
        {
            try { build(); }
            catch (ScreenFormatException e)
            {
                if (!OneLine.IsMatch(e.Message)) return ($"refused without its one file:line line: {Shown(e.Message)}", true);
                // The line goes to a terminal and the log: a raw control character in it would act there.
                if (e.Message.Length > e.File.Length + 16 + ScreenFormatException.MaxDetail + 32) return ($"a line of {e.Message.Length:N0} characters", true);
                if (e.Message.Any(char.IsControl)) return ($"a raw control character in the line: {Shown(e.Message)}", true);
                if (Environment.GetEnvironmentVariable("CICERONE_FUZZ_SHOW") is { Length: > 0 } show) File.AppendAllText(show, Shown(e.Message) + "\n");
                refused = true;
            }
            catch (Exception e) { return ($"threw {e.GetType().Name}: {Shown(e.Message)}", refused); }
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > BloatAfter) return ($"allocated {allocated >> 20} MiB", refused);
        var escaped = g.Log.Lines.FirstOrDefault(l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("\n   at ", StringComparison.Ordinal));
        if (escaped != null) return ($"logged an exception: {Shown(escaped)}", refused);
        return (null, refused);
    }

    private static string Shown(string s) => s.Length > 300 ? s[..300] + "…" : s;

    private static string PathOf(string root, (bool Template, string Name) f) =>
        f.Template
            ? Path.Combine(root, ScreenFiles.TemplateFolder, f.Name + ScreenFiles.TemplateExtension)
            : Path.Combine(root, ScreenFiles.ScreenFolder, f.Name + ScreenFiles.ScreenExtension);

    private static IEnumerable<string> Files(string root, string folder, string extension) =>
        Directory.GetFiles(Path.Combine(root, folder), "*" + extension, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(root, folder), f)[..^extension.Length].Replace('\\', '/'))
            .Order(StringComparer.Ordinal);

    /// <summary>Per template, the screens that place it, directly or through other templates.</summary>
    private static Dictionary<string, string[]> Users(string root, Dictionary<(bool Template, string Name), byte[]> originals)
    {
        var uses = originals.ToDictionary(o => o.Key, o => Use.Matches(System.Text.Encoding.UTF8.GetString(o.Value)).Select(m => m.Groups[1].Value).ToHashSet());
        bool Places((bool Template, string Name) file, string template, HashSet<string> seen) =>
            uses[file].Contains(template)
            || uses[file].Any(t => seen.Add(t) && uses.ContainsKey((true, t)) && Places((true, t), template, seen));
        return originals.Keys.Where(k => k.Template).ToDictionary(
            t => t.Name,
            t => originals.Keys.Where(k => !k.Template && Places(k, t.Name, new HashSet<string>())).Select(k => k.Name).ToArray());
    }
}
