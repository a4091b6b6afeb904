/*
 * Forwards each shaping call unchanged to one ICU shaper that it creates and keeps; unlike
 * ArabicShaperAdapter it is not a component, so it can be used without a node.
 */
using Cicerone.Components.Arabic;

namespace Cicerone.Guide.Platform;

/// <summary>The Arabic shaper over the system ICU.</summary>
public sealed class IcuShaperSeam : IArabicShaper
{
    private readonly IcuArabicShaper _shaper = new();

    public string Shape(string text, bool showTashkeel, bool useHinduDigits) =>
        _shaper.Shape(text, showTashkeel, useHinduDigits);

    public string ShapeLetters(string text, bool showTashkeel, bool useHinduDigits) =>
        _shaper.ShapeLetters(text, showTashkeel, useHinduDigits);

    public string DisplayOrder(string shapedLine) => _shaper.DisplayOrder(shapedLine);
}
