using Cicerone.Components.SnapScroll;
using Cicerone.Engine;

namespace Cicerone.Guide.Platform;

/// <summary>The image slider's seam: placed beside the <see cref="SnapScroller"/> it stands for.</summary>
public sealed class SnapScrollerAdapter : Component, ISnapScroller
{
    private SnapScroller? scroller;

    // Looked up on first use rather than when attached: a screen file may list the adapter before the scroller.
    private SnapScroller? Scroller => scroller is { IsAlive: true } ? scroller : scroller = IsAlive ? GetComponent<SnapScroller>() : null;

    public int StartingIndex
    {
        get => Scroller?.StartingIndex ?? 0;
        set { if (Scroller is { } s) s.StartingIndex = value; }
    }

    public int ActualIndex => Scroller?.ActualIndex ?? 0;

    public int CurrentIndex => Scroller?.CurrentIndex ?? 0;

    public int ElementCount => Scroller?.ElementCount ?? 0;
}
