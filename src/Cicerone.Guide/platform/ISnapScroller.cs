namespace Cicerone.Guide.Platform;

/// <summary>What the pages need of an image slider's snap scroller.</summary>
public interface ISnapScroller
{
    /// <summary>The cell shown first; read when the scroller starts, after the page is built.</summary>
    int StartingIndex { get; set; }
    /// <summary>The cell shown or being moved to; may run past the ends when the scroller wraps.</summary>
    int ActualIndex { get; }
    /// <summary>The actual index reduced into 0..count-1.</summary>
    int CurrentIndex { get; }
    int ElementCount { get; }
}
