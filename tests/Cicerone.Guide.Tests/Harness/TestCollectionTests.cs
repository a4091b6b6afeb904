using System.Text.RegularExpressions;

namespace Cicerone.Guide.Tests.Harness;

/// <summary>
/// Test classes run side by side, so a class that reaches process-wide state must be in the collection
/// that runs one test at a time, and a class that starts the program in the collection of program runs.
/// </summary>
public partial class TestCollectionTests
{
    // A world, a node or a text element reaches the engine's current world and its shared font caches; the
    // rest are the application's class-wide fields and what sets them. The harness's two folder paths do not.
    [GeneratedRegex(@"\b(GuideHarness|TempGuide|World|Node|UiText|LoadData|Undo|SettingsLoader|GuideState|GameHost|FontLibrary|ArabicLineFixer)\b|Engine\.Text\b")]
    private static partial Regex ReachesProcessWideState();

    [GeneratedRegex(@"\bGuideHarness\.(RepoRoot|DemoGuide)\b")]
    private static partial Regex FolderPaths();

    [GeneratedRegex(@"\bclass\s+(\w+)")]
    private static partial Regex ClassDeclaration();

    private static readonly Dictionary<string, Type> TestClasses = typeof(TestCollectionTests).Assembly.GetTypes()
        .Where(t => t.GetMethods().Any(m => m.IsDefined(typeof(FactAttribute), inherit: true)))
        .ToDictionary(t => t.Name);

    private static string? CollectionOf(Type t) =>
        t.GetCustomAttributesData().FirstOrDefault(a => a.AttributeType == typeof(CollectionAttribute))?.ConstructorArguments[0].Value as string;

    [Fact]
    public void ClassesThatReachProcessWideStateOrStartTheProgramAreInTheirCollection()
    {
        var root = Path.Combine(GuideHarness.RepoRoot, "tests", "Cicerone.Guide.Tests");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal)) continue;
            if (relative == "Harness/TestCollectionTests.cs") continue; // its patterns name what they look for
            var text = File.ReadAllText(file);
            var expected = text.Contains("ProgramProcess", StringComparison.Ordinal) ? ProgramRuns.Name
                : ReachesProcessWideState().IsMatch(FolderPaths().Replace(text, "")) ? ProcessWideState.Name
                : null;
            if (expected == null) continue;
            foreach (Match m in ClassDeclaration().Matches(text))
                if (TestClasses.TryGetValue(m.Groups[1].Value, out var type) && CollectionOf(type) != expected)
                    wrong.Add($"{relative}: {type.Name} is in {CollectionOf(type) ?? "no collection"}, expected \"{expected}\"");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void TheCollectionsTheClassesNameAreDefined()
    {
        var defined = typeof(TestCollectionTests).Assembly.GetTypes()
            .SelectMany(t => t.GetCustomAttributesData())
            .Where(a => a.AttributeType == typeof(CollectionDefinitionAttribute))
            .Select(a => a.ConstructorArguments[0].Value as string)
            .ToHashSet();
        foreach (var t in TestClasses.Values)
            if (CollectionOf(t) is { } name) Assert.Contains(name, defined);
    }
}
