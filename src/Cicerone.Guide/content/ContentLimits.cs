namespace Cicerone.Guide.Content;

/// <summary>
/// What one content document may hold. Content comes from strangers: beyond these a document is
/// refused with one line rather than read and built at any cost. The README lists them for guide
/// authors.
/// </summary>
public static class ContentLimits
{
    /// <summary>The longest document, in characters (the resource store refuses larger files first).</summary>
    public const int MaxDocumentLength = 4 * 1024 * 1024;

    /// <summary>The longest text value (a caption, an article's text), in characters.</summary>
    public const int MaxTextLength = 50_000;

    /// <summary>The most entries of repeated elements in one document (tiles, rows, images, paragraphs, markers...).</summary>
    public const int MaxItems = 1_000;
}
