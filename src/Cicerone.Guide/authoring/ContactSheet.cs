/*
 * Builds the whole contact sheet as one HTML string and leaves writing it to the caller. Html
 * indexes the shots by page kind, document and column, then walks rows by columns, so the order of
 * those two lists sets the layout and the order of the shots does not matter. Which of File,
 * Failure and Note are null in a Shot decides the form of its cell.
 */
using System.Net;
using System.Text;

namespace Cicerone.Guide.Authoring;

/// <summary>One picture of a page in one language, or why there is none.</summary>
public sealed record Shot(PageVisit Page, string Column, string? File, string? Failure, string? Note);

/// <summary>
/// index.html beside the pictures: one row per page, one column per language, each picture linked to
/// its full size and captioned with its document; a page that failed is a red cell with its log line.
/// Every content value is HTML-escaped, and pictures are named by relative links only.
/// </summary>
public static class ContactSheet
{
    public const string FileName = "index.html";

    public static string Html(string title, IReadOnlyList<string> columns, IReadOnlyList<(string Kind, string Document)> rows, IReadOnlyList<Shot> shots)
    {
        // Null becomes an empty string; double quotes are encoded too, so the same helper serves
        // attribute values and text.
        static string E(string? s) => WebUtility.HtmlEncode(s ?? "");
        var sb = new StringBuilder();
        sb.AppendLine("<!DOCTYPE html>");
        sb.AppendLine("<html><head><meta charset=\"utf-8\"><title>" + E(title) + "</title>");
        sb.AppendLine("<style>body{font-family:sans-serif;margin:16px}table{border-collapse:collapse}" +
                      "td,th{border:1px solid #ccc;padding:6px;vertical-align:top;text-align:center}" +
                      "img{width:180px;display:block;margin:auto}figure{margin:0}figcaption{font-size:12px;margin-top:4px}" +
                      "td.failed{background:#f8d0d0;color:#800;max-width:220px;font-size:12px;text-align:left}" +
                      "td.note figcaption{color:#a60;max-width:220px;margin:4px auto 0;overflow-wrap:anywhere}th.page{text-align:left;max-width:14em;overflow-wrap:anywhere}</style></head><body>");
        // Counted over the shots, not the drawn cells: a failed shot whose row or column is not
        // listed still adds to this number.
        var failed = shots.Count(s => s.Failure != null);
        sb.AppendLine($"<h1>{E(title)}</h1><p>{rows.Count} page(s) in {columns.Count} language(s), {failed} failed.</p>");
        sb.Append("<table><tr><th>page</th>");
        foreach (var c in columns) sb.Append("<th>").Append(E(c)).Append("</th>");
        sb.AppendLine("</tr>");
        // Two shots with the same kind, document and column make ToDictionary throw. Page.Language
        // is not part of the key, so differing there does not keep them apart.
        var byCell = shots.ToDictionary(s => (s.Page.Kind, s.Page.Document, s.Column));
        foreach (var (kind, document) in rows)
        {
            sb.Append("<tr><th class=\"page\">").Append(E(document)).Append("<br><small>").Append(E(kind)).Append("</small></th>");
            foreach (var c in columns)
            {
                // With 2 rows, 3 columns and 5 matching shots, the sixth cell ends here as a dash.
                if (!byCell.TryGetValue((kind, document, c), out var shot)) { sb.Append("<td>-</td>"); continue; }
                if (shot.File == null && shot.Failure == null) { sb.Append("<td>").Append(E(shot.Note)).Append("</td>"); continue; }
                // Tested before the picture is drawn, so a shot with both a failure and a file
                // becomes a red cell that only links to the picture.
                if (shot.Failure != null)
                {
                    sb.Append("<td class=\"failed\"><b>failed</b><br>").Append(E(shot.Failure));
                    if (shot.Note != null) sb.Append("<br>").Append(E(shot.Note));
                    if (shot.File != null) sb.Append($"<br><a href=\"{E(shot.File)}\">picture</a>");
                    sb.Append("</td>");
                    continue;
                }
                // File is not null from here on, since the branches above took each shot without
                // one.
                sb.Append(shot.Note != null ? "<td class=\"note\">" : "<td>");
                sb.Append($"<figure><a href=\"{E(shot.File)}\"><img src=\"{E(shot.File)}\" alt=\"{E(document)}\"></a>");
                sb.Append("<figcaption>").Append(E(document));
                if (shot.Note != null) sb.Append("<br>").Append(E(shot.Note));
                sb.Append("</figcaption></figure></td>");
            }
            sb.AppendLine("</tr>");
        }
        sb.AppendLine("</table></body></html>");
        return sb.ToString();
    }
}
