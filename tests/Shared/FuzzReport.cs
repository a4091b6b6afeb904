namespace Cicerone.Tests.Shared;

/// <summary>
/// The report of a long fuzzing run (<c>tools/fuzz.sh</c>), compiled into each test project: every fuzz test class (named
/// <c>*FuzzTests</c>, reading <c>CICERONE_FUZZ_CASES</c> and <c>CICERONE_FUZZ_SEED</c>) appends one
/// section for its input class, a table with a row per mutation, which docs/reliability.md quotes.
/// Without <c>CICERONE_FUZZ_REPORT</c> (the short run of ./test) nothing is written.
/// </summary>
internal static class FuzzReport
{
    private static readonly object gate = new();

    public static int Cases(int fallback) => Env("CICERONE_FUZZ_CASES", fallback);
    public static int Seed(int fallback) => Env("CICERONE_FUZZ_SEED", fallback);

    private static int Env(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;

    /// <param name="inputClass">What was fuzzed ("Page documents", "3D models" ...): the section's title.</param>
    /// <param name="columns">The table's columns after "mutation" and "cases": the outcomes counted.</param>
    /// <param name="rows">Per mutation, the count of each outcome; cases is their sum.</param>
    public static void Append(string inputClass, int cases, int seed, TimeSpan took, IReadOnlyList<string> failures,
        string[] columns, IEnumerable<(string Mutation, int[] Counts)> rows)
    {
        var file = Environment.GetEnvironmentVariable("CICERONE_FUZZ_REPORT");
        if (string.IsNullOrEmpty(file)) return;
        var lines = new List<string>
        {
            $"### {inputClass}",
            "",
            $"cases: {cases}, seed: {seed}, time: {took.TotalSeconds:0.0} s, failures: {failures.Count}",
            "",
            $"| mutation | cases | {string.Join(" | ", columns)} |",
            "|---" + string.Concat(Enumerable.Repeat("|---", columns.Length + 1)) + "|",
        };
        foreach (var (mutation, counts) in rows.OrderBy(r => r.Mutation, StringComparer.Ordinal))
            lines.Add($"| {mutation} | {counts.Sum()} | {string.Join(" | ", counts)} |");
        lines.AddRange(failures);
        lines.Add("");
        lock (gate) File.AppendAllLines(file, lines);
    }
}
