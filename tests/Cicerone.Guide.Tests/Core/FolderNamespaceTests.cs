using System.Text.RegularExpressions;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Core;

/// <summary>A file's namespace is told by its folder, so a reader finds a type where its namespace says.</summary>
public partial class FolderNamespaceTests
{
    // The engine keeps one namespace for what the application uses; only the screen format and the
    // tour scripts, which the application does not build on, have namespaces of their own.
    private static readonly HashSet<string> EngineFoldersWithNamespace = new(StringComparer.Ordinal) { "ScreenFormat", "Scripting" };

    [Theory]
    [InlineData("Cicerone.Guide")]
    [InlineData("Cicerone.Components")]
    [InlineData("Cicerone.Engine")]
    public void EveryFileDeclaresTheNamespaceOfItsFolder(string project)
    {
        var root = Path.Combine(GuideHarness.RepoRoot, "src", project);
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal)) continue;
            var declared = NamespaceLine().Match(File.ReadAllText(file));
            if (!declared.Success) continue; // global usings only
            var expected = Expected(project, relative);
            if (declared.Groups[1].Value != expected) wrong.Add($"{relative}: {declared.Groups[1].Value}, expected {expected}");
        }
        Assert.Empty(wrong);
    }

    private static string Expected(string project, string relative)
    {
        var slash = relative.IndexOf('/');
        if (slash < 0) return project;
        var folder = relative[..slash];
        if (project == "Cicerone.Engine" && !EngineFoldersWithNamespace.Contains(folder)) return project;
        return $"{project}.{char.ToUpperInvariant(folder[0])}{folder[1..]}";
    }

    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();
}
