using Cicerone.Components.Arabic;
using Cicerone.Engine;

namespace Cicerone.Guide.Platform;

/// <summary>The Arabic shaper's seam: the system ICU's shaping, placed by the screen files on every page screen.</summary>
public sealed class ArabicShaperAdapter : Component, IArabicShaper
{
    private readonly IcuArabicShaper shaper = new();

    public string Shape(string text, bool showTashkeel, bool useHinduDigits) => shaper.Shape(text, showTashkeel, useHinduDigits);

    public string ShapeLetters(string text, bool showTashkeel, bool useHinduDigits) => shaper.ShapeLetters(text, showTashkeel, useHinduDigits);

    public string DisplayOrder(string shapedLine) => shaper.DisplayOrder(shapedLine);
}
