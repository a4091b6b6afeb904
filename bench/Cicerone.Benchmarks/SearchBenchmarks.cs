using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Cicerone.Guide.Search;

namespace Cicerone.Benchmarks;

/// <summary>
/// The pages of a guide at the content limits for search (5,000 page documents, 20,000,000 characters of
/// text, one language), built as the background reader builds it at start, and a query over it as the
/// search page asks it on the frame loop for every key a visitor types; the query must answer well
/// within a frame (16.7 ms), the building is never on the frame loop.
/// </summary>
public static class SearchAtTheLimits
{
    private static readonly string[] Words =
    {
        "тврђава", "кула", "сала", "капија", "зид", "река", "лука", "капела", "библиотека", "врт", "камен", "кров",
        "vek", "grad", "most", "trg", "put", "brod", "zvono", "prozor", "stepenice", "dvorište", "kralj", "knez",
    };

    /// <summary>5,000 pages of 4,000 characters each, the same on every run.</summary>
    public static List<DocumentFacts> Pages()
    {
        var random = new Random(21);
        var perPage = (int)(GuideCatalog.MaxIndexedCharacters / GuideCatalog.MaxDocuments);
        var pages = new List<DocumentFacts>(GuideCatalog.MaxDocuments);
        for (var i = 0; i < GuideCatalog.MaxDocuments; i++)
        {
            var text = new System.Text.StringBuilder(perPage + 16);
            while (text.Length < perPage) text.Append(Words[random.Next(Words.Length)]).Append(random.Next(8) == 0 ? ". " : " ");
            pages.Add(new DocumentFacts("rs", $"page{i:0000}", "info", null, 0, $"{Words[i % Words.Length]} {i}", text.ToString()));
        }
        return pages;
    }
}

/// <summary>Building the index at the limits: what the background reader does once at start.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class SearchBuildBenchmarks
{
    private List<DocumentFacts> pages = null!;

    [GlobalSetup]
    public void Setup() => pages = SearchAtTheLimits.Pages();

    [Benchmark]
    public int BuildAtTheLimits()
    {
        using var built = SearchIndex.Build("rs", pages);
        return built.Count;
    }
}

/// <summary>A query over the index at the limits, as the search page asks it on the frame loop for every key typed.</summary>
[MemoryDiagnoser]
public class SearchQueryBenchmarks
{
    private SearchIndex index = null!;

    [GlobalSetup]
    public void Setup() => index = SearchIndex.Build("rs", SearchAtTheLimits.Pages());

    /// <summary>Two words, the last one as a prefix, in Latin over Cyrillic text: the search page's usual query.</summary>
    [Benchmark]
    public int QueryAtTheLimits() => index.Find("tvrdjava ku").Count;

    [GlobalCleanup]
    public void Cleanup() => index.Dispose();
}
