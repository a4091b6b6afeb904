namespace Cicerone.Guide.Content;

/// <summary>
/// A content document that does not read as a whole: malformed XML, a wrong root element, or a
/// value that does not parse. No part of the record tree is handed out.
/// </summary>
public sealed class ContentReadException : Exception
{
    public ContentReadException(string reason, string elementPath, int lineNumber, Exception? innerException = null)
        : base(FormatMessage(reason, elementPath, lineNumber), innerException)
    {
        Reason = reason;
        ElementPath = elementPath;
        LineNumber = lineNumber;
    }

    /// <summary>What failed, without the place.</summary>
    public string Reason { get; }

    /// <summary>Element names from the root down to the failing element, joined by '/'; empty outside the root.</summary>
    public string ElementPath { get; }

    /// <summary>1-based line of the failing element or of the XML fault; 0 when unknown.</summary>
    public int LineNumber { get; }

    private static string FormatMessage(string reason, string elementPath, int lineNumber)
    {
        string where = elementPath.Length == 0 ? "outside the root element" : "at " + elementPath;
        return $"Content document does not read: {reason} ({where}, line {lineNumber}).";
    }
}
