namespace Cicerone.Guide.Authoring;

/// <summary>The author tools as the command line runs them: check, shape.</summary>
public static class AuthorCommands
{
    /// <summary>Checks the guide (and, with <paramref name="fixArabic"/>, stores its unshaped Arabic shaped); 0 without errors, 1 with.</summary>
    public static int Check(string guide, string guideShown, bool fixArabic, TextWriter stdout)
    {
        var report = GuideCheck.Run(guide);
        if (fixArabic && report.UnshapedFields.Count + report.StoredShapedFields.Count > 0)
        {
            var root = Path.GetFullPath(guide);
            var outcome = ArabicFix.Apply(report, f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'));
            foreach (var line in outcome.Fixed) stdout.WriteLine($"{guideShown.TrimEnd('/')}/{line}");
            foreach (var line in outcome.Skipped) stdout.WriteLine($"{guideShown.TrimEnd('/')}/{line}");
            // What is left after the rewrite is what the author still has to look at.
            report = GuideCheck.Run(guide);
        }
        foreach (var finding in report.Sorted()) stdout.WriteLine(finding.Format(guideShown));
        stdout.WriteLine($"check: {report.Summary}");
        return report.Errors > 0 ? 1 : 0;
    }

    /// <summary>Prints the text (or standard input, line by line) shaped and in display order.</summary>
    public static int Shape(string? text, TextReader stdin, TextWriter stdout)
    {
        if (text != null)
        {
            stdout.WriteLine(ShownAsWritten.Shape(text));
            return 0;
        }
        while (stdin.ReadLine() is { } line) stdout.WriteLine(ShownAsWritten.Shape(line));
        return 0;
    }

    /// <summary>The guide folder as a finding shows it: relative to the current folder when it lies below it.</summary>
    public static string Shown(string guide)
    {
        var rel = Path.GetRelativePath(Directory.GetCurrentDirectory(), guide);
        return rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? guide : rel.Replace(Path.DirectorySeparatorChar, '/');
    }
}
