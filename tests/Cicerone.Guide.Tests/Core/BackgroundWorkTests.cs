using System.Text.RegularExpressions;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Core;

/// <summary>
/// Work off the frame loop comes back through the world's hand-back alone: a file that starts a thread
/// or a task either is the hand-back, hands its results back through it, is a warm-up named here
/// whose result no frame waits for, or is a thread of its own named here that no frame waits on unbounded.
/// </summary>
[Collection(ProcessWideState.Name)] // only by the names it lists
public sealed partial class BackgroundWorkTests
{
    private const string TheHandBack = "Cicerone.Engine/Core/HandBack.cs";

    // Work started ahead of need; nothing of it is handed to the frame loop.
    private static readonly Dictionary<string, string> WarmUps = new(StringComparer.Ordinal)
    {
        ["Cicerone.Components/Ar/ArLibrary.cs"] = "loads the tracking library ahead of the AR page, which only asks whether it is up",
        ["Cicerone.Components/Map/MapHttp.cs"] = "makes the HTTP client ahead of the first tile",
        ["Cicerone.Components/Map/XyzTileSource.cs"] = "trims the disk cache of tiles",
        ["Cicerone.Engine/ScreenFormat/ScreenFiles.cs"] = "reads the first screen ahead of its build, which waits for it (bounded)",
        ["Cicerone.Engine/Text/FontLibrary.cs"] = "reads the font faces ahead of the first text measured",
        ["Cicerone.Guide/core/FirstTapWarmup.cs"] = "compiles the first tap's code ahead of it",
    };

    // Threads of their own whose results the frame loop never waits for unbounded.
    private static readonly Dictionary<string, string> OwnThreads = new(StringComparer.Ordinal)
    {
        ["Cicerone.Engine/Audio/Decoding/DecodeAhead.cs"] = "decodes a narration into a bounded buffer the frame loop takes what is ready from",
        ["Cicerone.Engine/Audio/Decoding/SoundFile.cs"] = "checks a narration; the tap waits for it 2 s at most (a decoder stuck on a damaged file is left behind)",
        ["Cicerone.Engine/Hosting/Host.cs"] = "a tour's idle ends on a timer that only wakes a sleeping window; nothing comes back from it",
        ["Cicerone.Engine.Raylib/WindowOpening.cs"] = "opens the window while the first screen is built; the frame loop waits for it once, where it used to open it itself",
    };

    [GeneratedRegex(@"\bTask\.Run\s*\(|\bnew\s+Thread\s*\(|\bThreadPool\.|\bTask\.Factory\.StartNew\s*\(|\bnew\s+(System\.Threading\.)?Timer\s*\(|\bParallel\.")]
    private static partial Regex StartsWork();

    [Fact]
    public void NoFileOutsideTheHandBackStartsWorkWhoseResultTheFrameLoopReads()
    {
        var src = Path.Combine(GuideHarness.RepoRoot, "src");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(src, file).Replace('\\', '/');
            if (relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal)) continue;
            if (relative == TheHandBack || WarmUps.ContainsKey(relative) || OwnThreads.ContainsKey(relative)) continue;
            var code = string.Join('\n', File.ReadLines(file).Where(l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal)));
            if (!StartsWork().IsMatch(code)) continue;
            // A thread of its own (a camera, gpsd, tile loaders) is fine when its results go through the hand-back.
            if (code.Contains("HandBack", StringComparison.Ordinal)) continue;
            wrong.Add(relative);
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void EveryWarmUpNamedHereStillExists()
    {
        var src = Path.Combine(GuideHarness.RepoRoot, "src");
        Assert.All(WarmUps.Keys.Concat(OwnThreads.Keys), f => Assert.True(File.Exists(Path.Combine(src, f)), f));
    }
}
