using Cicerone.Guide.Search;

namespace Cicerone.Guide.Tests.Search;

public class SearchIndexTests
{
    private static DocumentFacts Page(string language, string name, string title, string text, string type = "info") =>
        new(language, name, type, null, 0, title, text);

    private static readonly DocumentFacts[] Serbian =
    {
        Page("rs", "fortress", "Тврђава Варда", "Тврђава стоји на стени изнад реке."),
        Page("rs", "hall", "Велика сала", "Сала гозби и суђења."),
        Page("rs", "garden", "Vrt gornjeg grada", "Ruže i šimšir u senci kule."),
    };

    private static readonly DocumentFacts[] Arabic =
    {
        Page("arb", "history", "التاريخ", "القَلْعَةُ اليوم متحف في الهواء الطلق."),
        Page("arb", "harbour", "الميناء", "ميناء المدينة السفلى."),
    };

    [Theory]
    // Cyrillic and Latin, with and without marks, "đ" as "dj": one word.
    [InlineData("tvrdjava", "fortress")]
    [InlineData("Tvrđava", "fortress")]
    [InlineData("ТВРЂАВА", "fortress")]
    [InlineData("суђења", "hall")]
    [InlineData("sudjenja", "hall")]
    // A Latin page found in Cyrillic.
    [InlineData("шимшир", "garden")]
    // The last word as the start of a longer one, while it is being typed.
    [InlineData("tvrd", "fortress")]
    [InlineData("sala gozbi", "hall")]
    public void SerbianFoldsScriptsAndMarks(string query, string found)
    {
        using var index = SearchIndex.Build("rs", Serbian);
        Assert.Equal(new[] { found }, index.Find(query).Select(h => h.Document));
    }

    [Theory]
    // Without diacritics and with the final ta marbuta typed as ha, as visitors type it.
    [InlineData("قلعه", "history")]
    [InlineData("القلعة", "history")]
    [InlineData("القَلْعَةُ", "history")]
    [InlineData("ميناء", "harbour")]
    public void ArabicIsNormalisedAndStemmed(string query, string found)
    {
        using var index = SearchIndex.Build("arb", Arabic);
        Assert.Contains(found, index.Find(query).Select(h => h.Document));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("!!! ???")]
    // Every word must be there: the second is on no page.
    [InlineData("tvrdjava sala")]
    [InlineData("nowhere")]
    public void AQueryWithoutAMatchingPageFindsNothing(string query)
    {
        using var index = SearchIndex.Build("rs", Serbian);
        Assert.Empty(index.Find(query));
    }

    [Fact]
    public void ATitleRanksBeforeATextAndResultsAreBounded()
    {
        var pages = Enumerable.Range(0, 200).Select(i => Page("en", $"p{i:000}", $"Page {i}", "the tower stands"))
            .Append(Page("en", "tower", "The tower", "A view")).ToList();
        using var index = SearchIndex.Build("en", pages);
        var hits = index.Find("tower");
        Assert.Equal("tower", hits[0].Document);
        Assert.Equal(SearchIndex.MaxResults, hits.Count);
    }

    [Fact]
    public void GalleriesTheSearchPagesAndUnknownKindsAreNotResults()
    {
        using var index = SearchIndex.Build("en", new[]
        {
            Page("en", "gallery-tower", "Tower", "", type: "gallery"),
            Page("en", "search", "Tower", "", type: "search"),
            Page("en", "odd", "Tower", "", type: "nokind"),
            Page("en", "tower", "Tower", ""),
        });
        Assert.Equal(new[] { "tower" }, index.Find("tower").Select(h => h.Document));
    }

    [Fact]
    public void ALongQueryIsCutToItsLimits()
    {
        using var index = SearchIndex.Build("rs", Serbian);
        Assert.Equal(SearchIndex.MaxQueryWords, index.Words(string.Join(' ', Enumerable.Repeat("sala", 40))).Count);
        // Past 64 characters nothing more is read: the word that would find nothing is never seen.
        Assert.Single(index.Find(new string(' ', SearchIndex.MaxQueryLength - 5) + "sala nowhere"));
    }
}
