using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Platform;

namespace Cicerone.Guide.Pages;

/// <summary>The "arb" rule: texts that are shaped for right-to-left display when the language is Arabic.</summary>
public static class ArabicRule
{
    public static bool IsArabic => LoadData.language == "arb";

    /// <summary>
    /// Shapes with vowel marks off and Western digits, as every page does, with the shaper the screen
    /// placed; a screen without one shows the text as written and says so in the log.
    /// </summary>
    public static string Shape(World world, string? text) => ShaperOf(world)?.Shape(text ?? "", false, false) ?? text ?? "";

    /// <summary>The shaper the screen placed; null, said in the log, on a screen without one.</summary>
    public static IArabicShaper? ShaperOf(World world)
    {
        var shaper = PlatformComponents.Find<IArabicShaper>(world);
        if (shaper == null) world.Log.Write($"No Arabic shaper on screen \"{world.Screens.ActiveName}\"; text shown unshaped.");
        return shaper;
    }

    /// <summary>The text as shown: shaped in Arabic, unchanged in every other language.</summary>
    public static string? ForLanguage(World world, string? text) => IsArabic && text != null ? Shape(world, text) : text;
}
