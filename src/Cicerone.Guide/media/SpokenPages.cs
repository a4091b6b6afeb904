namespace Cicerone.Guide.Media;

/// <summary>
/// The speech a run has made, by page (language, document), the latest few kept: reading one more
/// page lets the oldest go (its file is deleted), except the speech playing now. A visitor going
/// back to a page just read hears it at once; a run that reads a thousand pages keeps a few files.
/// </summary>
public sealed class SpokenPages
{
    /// <summary>Speech files a run keeps.</summary>
    public const int MaxKept = 8;

    private readonly List<((string Language, string Document) Page, string File)> kept = new();
    private int made;

    public int Count => kept.Count;

    public string? FileOf(string language, string document)
    {
        foreach (var (page, file) in kept) if (page == (language, document)) return file;
        return null;
    }

    /// <summary>The name the next speech is written under (four digits, as the folder sweep knows them).</summary>
    public string NextFileName() => SpeechFolder.FileName(made++ % 10_000);

    /// <summary>Keeps a page's new speech; returns the files that go, never <paramref name="playing"/>.</summary>
    public List<string> Add(string language, string document, string file, string? playing)
    {
        kept.RemoveAll(k => k.Page == (language, document));
        kept.Add(((language, document), file));
        var gone = new List<string>();
        for (var i = 0; i < kept.Count && kept.Count > MaxKept; )
        {
            if (kept[i].File == playing || kept[i].File == file) { i++; continue; }
            gone.Add(kept[i].File);
            kept.RemoveAt(i);
        }
        return gone;
    }
}
