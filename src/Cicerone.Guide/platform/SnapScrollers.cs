using Cicerone.Engine;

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

/// <summary>The seam to the snap scroller component of an image slider.</summary>
public static class SnapScrollers
{
    /// <summary>The scroller on a node, or null.</summary>
    public static ISnapScroller? Of(Node? slider) =>
        slider?.GetComponent<Cicerone.Components.SnapScroll.SnapScroller>() is { } s ? new Seam(s) : null;

    /// <summary>The cell the slider on that node shows; null when it has no scroller.</summary>
    public static int? CurrentIndexOf(Node slider) => Of(slider)?.CurrentIndex;

    private sealed class Seam : ISnapScroller
    {
        private readonly Cicerone.Components.SnapScroll.SnapScroller s;
        public Seam(Cicerone.Components.SnapScroll.SnapScroller s) => this.s = s;
        public int StartingIndex { get => s.StartingIndex; set => s.StartingIndex = value; }
        public int ActualIndex => s.ActualIndex;
        public int CurrentIndex => s.CurrentIndex;
        public int ElementCount => s.ElementCount;
    }
}
