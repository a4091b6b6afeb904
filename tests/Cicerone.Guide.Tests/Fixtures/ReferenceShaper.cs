using Cicerone.Guide.Platform;

namespace Cicerone.Guide.Tests.Fixtures;

/// <summary>What the system shaper makes of a text with the pages' flags: the expected value of a shaped text.</summary>
public static class ReferenceShaper
{
    private static readonly IArabicShaper Shaper = new ArabicShaperAdapter();

    public static string Shape(string? text) => Shaper.Shape(text ?? "", false, false);
}
