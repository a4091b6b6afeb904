using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Pages;

namespace Cicerone.Guide.Core;

/// <summary>
/// The window's title is the guide's: the main page's title in the current language, read again
/// whenever the language changes, and on a new world (whose device has no title yet).
/// </summary>
internal static class GuideTitle
{
    /// <summary>Longest title handed to the window; a title bar shows little more.</summary>
    internal const int MaxLength = 100;

    private static string? titledLanguage;

    internal static void ResetState() => titledLanguage = null;

    internal static void Update(World world, string? language)
    {
        if (world.Device.WindowTitle != null && language == titledLanguage) return;
        titledLanguage = language;

        var path = LoadData.DocumentPath(language, "main");
        if (!world.Resources.HasText(path) || !PageKinds.TryGet("main", out var kind)) return;
        string? title;
        try
        {
            title = (ContentReader.ReadContentDocument(world.Resources.LoadText(path)!, kind.PageClass) as Scene)?.header?.title;
        }
        catch (ContentReadException)
        {
            return; // the main page reports its own fault when it is built
        }
        if (string.IsNullOrWhiteSpace(title)) return;
        var line = new string(title.Trim().Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        world.Device.WindowTitle = line.Length > MaxLength ? line[..MaxLength] : line;
    }
}
