using Cicerone.Guide.Core;
using Cicerone.Guide.Platform;

namespace Cicerone.Guide.Pages;

/// <summary>The "arb" rule: texts that are shaped for right-to-left display when the language is Arabic.</summary>
public static class ArabicRule
{
    /// <summary>The shaper the pages use; tests may hand in another.</summary>
    public static IArabicShaper Shaper { get; set; } = new IcuShaperSeam();

    public static bool IsArabic => LoadData.language == "arb";

    /// <summary>Shapes with vowel marks off and Western digits, as every page does.</summary>
    public static string Shape(string? text) => Shaper.Shape(text ?? "", false, false);

    /// <summary>The text as shown: shaped in Arabic, unchanged in every other language.</summary>
    public static string? ForLanguage(string? text) => IsArabic && text != null ? Shape(text) : text;
}
