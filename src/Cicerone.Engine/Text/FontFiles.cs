using System.Diagnostics;

namespace Cicerone.Engine;

/// <summary>
/// The font files of the four styles, found through fontconfig (DejaVu Sans regular, bold, oblique,
/// bold oblique). Measuring and drawing both use these same files, so a line judged to fit does fit.
/// </summary>
public static class FontFiles
{
    private static readonly string[] Patterns = { "DejaVu Sans:style=Book", "DejaVu Sans:style=Bold", "DejaVu Sans:style=Oblique", "DejaVu Sans:style=Bold Oblique" };
    private static readonly string[] Fallbacks =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Oblique.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-BoldOblique.ttf",
    };
    // One lookup per style, each its own: styles asked for on different threads are found at once.
    private static readonly Lazy<string?>[] found =
    [
        new(() => Find(0), LazyThreadSafetyMode.ExecutionAndPublication),
        new(() => Find(1), LazyThreadSafetyMode.ExecutionAndPublication),
        new(() => Find(2), LazyThreadSafetyMode.ExecutionAndPublication),
        new(() => Find(3), LazyThreadSafetyMode.ExecutionAndPublication),
    ];

    // fc-match's answers from earlier starts, while fontconfig and the files are as they were.
    private static readonly Lazy<FontLookupCache> cache = new(
        () => new FontLookupCache(FontLookupCache.DefaultFile(), FontLookupCache.FontconfigSources()), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The file for a style, or null when no font could be found.</summary>
    public static string? PathFor(FontStyle style) => found[(int)style & 3].Value;

    private static string? Find(int i)
    {
        var path = cache.Value.Find(Patterns[i], Query);
        if (path == null || !File.Exists(path)) path = File.Exists(Fallbacks[i]) ? Fallbacks[i] : (i > 0 ? PathFor(FontStyle.Regular) : null);
        return path;
    }

    private static string? Query(string pattern)
    {
        try
        {
            if (SystemPrograms.Find("fc-match") is not { } fcMatch) return null;
            var psi = new ProcessStartInfo(fcMatch) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
