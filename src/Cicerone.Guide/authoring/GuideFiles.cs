using System.Text;
using Cicerone.Engine;

namespace Cicerone.Guide.Authoring;

/// <summary>The files of a guide folder as the program names them: languages, documents, screens, templates.</summary>
public sealed class GuideFiles
{
    private readonly Resources resources;

    /// <param name="resources">The guide's resource store: a file it would not open (a link that leaves the folder) is not listed.</param>
    public GuideFiles(Resources resources)
    {
        this.resources = resources;
        Root = resources.Root;
    }

    /// <summary>The guide folder, absolute.</summary>
    public string Root { get; }

    /// <summary>A path of the guide folder as findings name it: relative, forward slashes.</summary>
    public string Relative(string full) => Path.GetRelativePath(Root, full).Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>The language folders under data/, by code, sorted.</summary>
    public IReadOnlyList<string> Languages()
    {
        var data = Path.Combine(Root, "data");
        if (!Directory.Exists(data)) return Array.Empty<string>();
        return Directory.GetDirectories(data).Select(Path.GetFileName).OfType<string>()
            .Where(CommandLine.IsLanguageCode).OrderBy(l => l, StringComparer.Ordinal).ToList();
    }

    /// <summary>Document names of a language (paths below its folder, no extension) with their files.</summary>
    public IReadOnlyList<(string Name, string File)> Documents(string language)
    {
        var folder = Path.Combine(Root, "data", language);
        var list = new List<(string, string)>();
        if (!Directory.Exists(folder)) return list;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var ext = Path.GetExtension(file);
            if (!Resources.TextExtensions.Contains(ext, StringComparer.Ordinal)) continue;
            var name = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
            name = name[..^ext.Length];
            if (resources.ResolveFile($"data/{language}/{name}", new[] { ext }) == null) continue;
            list.Add((name, file));
        }
        return list.OrderBy(d => d.Item1, StringComparer.Ordinal).ToList();
    }

    /// <summary>Names of the files of a folder with one extension ("screens", ".screen"), sorted.</summary>
    public IReadOnlyList<string> Named(string folder, string extension)
    {
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.EnumerateFiles(dir, "*" + extension, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace(Path.DirectorySeparatorChar, '/')[..^extension.Length])
            .Where(n => resources.ResolveFile($"{folder}/{n}", new[] { extension }) != null)
            .OrderBy(n => n, StringComparer.Ordinal).ToList();
    }

    /// <summary>UTF-8 that refuses malformed bytes instead of replacing them.</summary>
    internal static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// A document's text as the program reads it (at most <see cref="TextFile.MaxResourceBytes"/>, strict
    /// UTF-8, a FIFO never opened); null with the reason, and the line of a bad byte, when it does not read.
    /// </summary>
    public static string? ReadText(string file, out string? problem, out int line)
    {
        line = 0;
        try { return TextFile.Read(file, TextFile.MaxResourceBytes, out problem, out line); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = "the document cannot be read: " + e.Message; }
        return null;
    }
}
