namespace Cicerone.Engine.ScreenFormat;

/// <summary>
/// Bounds on screen and template files, far above any real screen, so that a hostile or broken
/// file fails with its file and line instead of exhausting the stack. The README lists them.
/// </summary>
public static class ScreenFormatLimits
{
    /// <summary>Blocks, lists and tuples open at once in one file.</summary>
    public const int MaxNesting = 64;

    /// <summary>Templates placed inside one another (a template that uses a template that uses ...).</summary>
    public const int MaxTemplateChain = 32;

    /// <summary>Nodes one screen, or one copy of a template, may build, every template use counted in full.</summary>
    public const int MaxNodes = 20_000;
}
