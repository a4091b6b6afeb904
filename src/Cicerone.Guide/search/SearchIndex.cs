using Lucene.Net.Analysis;
using Lucene.Net.Analysis.TokenAttributes;
using Lucene.Net.Documents;
using Lucene.Net.Index;
using Lucene.Net.Search;
using Lucene.Net.Store;
using LuceneDocument = Lucene.Net.Documents.Document;

namespace Cicerone.Guide.Search;

/// <summary>One search hit: the page to open and what the result list shows.</summary>
public sealed record SearchHit(string Document, string Type, string Title);

/// <summary>
/// The searchable pages of one language, in memory: titles and texts analysed for that language.
/// Built once (off the frame loop); asked from the frame loop, where a query over a guide at the
/// content limits takes well under a frame.
/// </summary>
public sealed class SearchIndex : IDisposable
{
    /// <summary>Characters of a query; the rest is not read.</summary>
    public const int MaxQueryLength = 64;
    /// <summary>Words of a query that count.</summary>
    public const int MaxQueryWords = 8;
    /// <summary>Results a query gives.</summary>
    public const int MaxResults = 50;

    private readonly Analyzer analyzer;
    private readonly RAMDirectory directory;
    private readonly DirectoryReader reader;
    private readonly IndexSearcher searcher;

    private SearchIndex(Analyzer analyzer, RAMDirectory directory)
    {
        this.analyzer = analyzer;
        this.directory = directory;
        reader = DirectoryReader.Open(directory);
        searcher = new IndexSearcher(reader);
    }

    public int Count => reader.NumDocs;

    /// <summary>An index of the pages that can be opened (type and document known).</summary>
    public static SearchIndex Build(string language, IEnumerable<DocumentFacts> pages)
    {
        var analyzer = SearchAnalyzers.For(language);
        var directory = new RAMDirectory();
        using (var writer = new IndexWriter(directory, new IndexWriterConfig(SearchAnalyzers.Version, analyzer)))
        {
            foreach (var page in pages)
            {
                if (!Searchable(page.Type)) continue;
                writer.AddDocument(new LuceneDocument
                {
                    new StringField("name", page.Name, Field.Store.YES),
                    new StoredField("type", page.Type),
                    new StoredField("shown", page.Title),
                    new TextField("title", page.Title, Field.Store.NO),
                    new TextField("text", page.Text, Field.Store.NO),
                });
            }
            writer.Commit();
        }
        return new SearchIndex(analyzer, directory);
    }

    /// <summary>
    /// Pages a result may open: a page kind other than main and the gallery (which share their pages' titles) and
    /// the keypad and search pages themselves.
    /// </summary>
    private static bool Searchable(string? type) =>
        !string.IsNullOrEmpty(type) && type is not ("main" or "gallery" or "keypad" or "search") && Core.PageKinds.TryGet(type, out _);

    /// <summary>
    /// Pages holding every word of the query (the last word also as the start of a longer one, as the
    /// visitor is still typing it), titles first; empty for a query with no word.
    /// </summary>
    public IReadOnlyList<SearchHit> Find(string? query)
    {
        if (string.IsNullOrWhiteSpace(query)) return Array.Empty<SearchHit>();
        if (query.Length > MaxQueryLength) query = query[..MaxQueryLength];
        var words = Words(query);
        if (words.Count == 0) return Array.Empty<SearchHit>();

        var all = new BooleanQuery();
        for (var i = 0; i < words.Count; i++)
        {
            var word = new BooleanQuery();
            word.Add(new TermQuery(new Term("title", words[i])) { Boost = 3 }, Occur.SHOULD);
            word.Add(new TermQuery(new Term("text", words[i])), Occur.SHOULD);
            if (i == words.Count - 1)
            {
                word.Add(new PrefixQuery(new Term("title", words[i])) { Boost = 1.5f }, Occur.SHOULD);
                word.Add(new PrefixQuery(new Term("text", words[i])) { Boost = 0.5f }, Occur.SHOULD);
            }
            all.Add(word, Occur.MUST);
        }

        var top = searcher.Search(all, MaxResults);
        var hits = new List<SearchHit>(top.ScoreDocs.Length);
        foreach (var scored in top.ScoreDocs)
        {
            var doc = searcher.Doc(scored.Doc);
            hits.Add(new SearchHit(doc.Get("name"), doc.Get("type"), doc.Get("shown")));
        }
        return hits;
    }

    /// <summary>The query's words as the index holds them (analysed like the pages).</summary>
    internal List<string> Words(string query)
    {
        var words = new List<string>();
        using var stream = analyzer.GetTokenStream("text", query);
        var term = stream.AddAttribute<ICharTermAttribute>();
        stream.Reset();
        while (words.Count < MaxQueryWords && stream.IncrementToken()) words.Add(term.ToString());
        stream.End();
        return words;
    }

    public void Dispose()
    {
        reader.Dispose();
        directory.Dispose();
        analyzer.Dispose();
    }
}
