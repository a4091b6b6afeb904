using System.Text.RegularExpressions;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Core;

/// <summary>Test methods read as one sentence in PascalCase, in every test project, so a failing run's list reads alike.</summary>
public partial class TestNameStyleTests
{
    [Fact]
    public void EveryTestMethodIsNamedInPascalCaseWithoutUnderscores()
    {
        var root = Path.Combine(GuideHarness.RepoRoot, "tests");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal)) continue;
            foreach (Match m in TestMethod().Matches(File.ReadAllText(file)))
                if (m.Groups[1].Value.Contains('_')) wrong.Add($"{relative}: {m.Groups[1].Value}");
        }
        Assert.Empty(wrong);
    }

    // A [Fact] or [Theory] (with any attributes between) and the method it marks.
    [GeneratedRegex(@"\[(?:\w*Fact|\w*Theory)\b[^\]]*\](?:\s*\[[^\]]*\])*\s*public\s+(?:static\s+)?(?:async\s+)?(?:Task|void)\s+(\w+)\s*\(")]
    private static partial Regex TestMethod();
}
