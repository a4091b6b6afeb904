using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Components.SnapScroll;

/// <summary>
/// A horizontal paged scroll view: its cells are the children of <see cref="content"/>, each as wide as
/// the view, and it comes to rest on one cell at a time with a short eased glide. A drag of more than
/// <see cref="pageThreshold"/> of a cell, or a quick flick, moves one cell. With <see cref="wrap"/> it
/// goes round: the actual index then runs past the ends, the current index stays in 0..count-1.
/// The starting index is read on the first frame after the page was built, when the cells exist.
/// </summary>
public sealed class SnapScroller : Behaviour, IPointerHandler
{
    /// <summary>The node whose children are the cells.</summary>
    public Node? content;
    /// <summary>The visible area; the cells take its width. Defaults to this node.</summary>
    public Node? viewport;
    public bool wrap = true;
    /// <summary>Seconds of the glide to a cell.</summary>
    public float snapSeconds = 0.25f;
    /// <summary>Fraction of a cell a drag must cover to move on.</summary>
    public float pageThreshold = 0.15f;
    /// <summary>Cells per second of a flick that moves on regardless of distance.</summary>
    public float flickSpeed = 1.2f;
    /// <summary>The left and right arrow keys move one cell, as desktop users expect.</summary>
    public bool arrowKeys = true;

    /// <summary>Raised when the scroller has come to rest on a cell (also once when it starts).</summary>
    public EventList onSettled { get; } = new();

    private ScrollRect? pageScroll;
    private bool begun;
    private int startingIndex;
    private int actual;
    private float position;          // in cells
    private float glideFrom, glideTo, glideTime = -1;
    private float dragStart;
    private int dragStartIndex;
    private double dragStartTime;
    private bool dragging;
    private int laidOutCount = -1;
    private float laidOutWidth = -1;
    private float laidOutPosition = float.NaN;

    public int StartingIndex
    {
        get => startingIndex;
        set { startingIndex = value; if (!begun) actual = value; }
    }

    public int ActualIndex => actual;

    public int CurrentIndex => ElementCount == 0 ? actual : Mod(actual, ElementCount);

    public int ElementCount => content?.ChildCount ?? 0;

    public bool IsMoving => dragging || glideTime >= 0;

    private RectTransform? View => (viewport ?? Node).Rect;

    protected override void LateUpdate()
    {
        if (!begun) Begin();
        if (arrowKeys && !dragging && Input.KeysDown.Count > 0)
        {
            if (Input.KeysDown.Contains("Right")) Step(1);
            else if (Input.KeysDown.Contains("Left")) Step(-1);
        }
        if (glideTime >= 0)
        {
            World.KeepAwake();
            glideTime += Time.DeltaTime;
            var t = snapSeconds <= 0 ? 1 : Math.Clamp(glideTime / snapSeconds, 0, 1);
            var eased = 1 - (1 - t) * (1 - t) * (1 - t);
            position = glideFrom + (glideTo - glideFrom) * eased;
            if (t >= 1)
            {
                glideTime = -1;
                position = glideTo;
                onSettled.Invoke();
            }
        }
        PlaceCells();
    }

    private void Begin()
    {
        begun = true;
        var n = ElementCount;
        actual = !wrap && n > 0 ? Math.Clamp(startingIndex, 0, n - 1) : startingIndex;
        position = actual;
        PlaceCells();
        onSettled.Invoke();
    }

    /// <summary>Moves to the next (+1) or previous (-1) cell with a glide.</summary>
    public void Step(int direction) => SnapTo(actual + Math.Sign(direction));

    private void SnapTo(int target)
    {
        var n = ElementCount;
        if (n == 0) return;
        if (!wrap) target = Math.Clamp(target, 0, n - 1);
        // A single cell going round is its own neighbour: it springs back instead of gliding out of view.
        else if (n == 1) target = actual;
        actual = target;
        glideFrom = position;
        glideTo = target;
        glideTime = 0;
    }

    /// <summary>Puts every cell at its place for the current position; cheap when nothing moved.</summary>
    private void PlaceCells()
    {
        var view = View;
        if (content == null || view == null) return;
        var width = view.rect.width;
        var n = content.ChildCount;
        // Exact on purpose: these are the very values stored last time, and any change, however small, moves the cells.
        if (n == laidOutCount && width == laidOutWidth && position == laidOutPosition) return;
        laidOutCount = n;
        laidOutWidth = width;
        laidOutPosition = position;
        for (var i = 0; i < n; i++)
        {
            var cell = content.GetChild(i).Rect;
            if (cell == null) continue;
            var relative = i - position;
            // Going round, each cell stands at its nearest place to the view, so both neighbours are there;
            // a single cell stands for every index, also a starting index past the end.
            if (wrap && n == 1) relative = actual - position;
            else if (wrap && n > 1) relative = Mod(relative + n / 2f, n) - n / 2f;
            cell.AnchorMin = new Vector2(0, 0);
            cell.AnchorMax = new Vector2(0, 1);
            // Pivot in the middle: a picture that keeps its aspect sits centred in its cell.
            cell.Pivot = new Vector2(0.5f, 0.5f);
            cell.SizeDelta = new Vector2(width, 0);
            cell.AnchoredPosition = new Vector2((relative + 0.5f) * width, 0);
        }
    }

    public bool Handles(PointerEventKind kind) =>
        IsActiveAndEnabled && kind is PointerEventKind.BeginDrag or PointerEventKind.Drag or PointerEventKind.EndDrag;

    public void OnPointerEvent(PointerEventKind kind, PointerEventData data)
    {
        // A drag that starts mostly up or down belongs to the page around the slider: it is handed on
        // whole to the nearest scroll view above, so the page still scrolls from a finger on a picture.
        if (kind == PointerEventKind.BeginDrag)
        {
            var d = data.position - data.pressPosition;
            pageScroll = MathF.Abs(d.Y) > MathF.Abs(d.X) ? Node.Parent?.GetComponentInParent<ScrollRect>() : null;
        }
        if (pageScroll != null)
        {
            if (pageScroll.Exists()) pageScroll.OnPointerEvent(kind, data);
            if (kind == PointerEventKind.EndDrag) pageScroll = null;
            return;
        }

        var pixels = View?.WorldRect.width ?? 0;
        if (pixels <= 0 || ElementCount == 0) return;
        switch (kind)
        {
            case PointerEventKind.BeginDrag:
                dragging = true;
                glideTime = -1;
                dragStart = position;
                dragStartIndex = actual;
                dragStartTime = Time.Time;
                break;
            case PointerEventKind.Drag:
                if (!dragging) return;
                // Right to left, the next picture lies to the left: a finger moving right brings it in.
                var dx = data.position.X - data.pressPosition.X;
                position = dragStart - (Node.LaysOutMirrored ? -dx : dx) / pixels;
                if (!wrap) position = Math.Clamp(position, -0.3f, ElementCount - 0.7f);
                break;
            case PointerEventKind.EndDrag:
                if (!dragging) return;
                dragging = false;
                var moved = position - dragStart;
                var seconds = (float)Math.Max(1e-3, Time.Time - dragStartTime);
                var fast = MathF.Abs(moved) / seconds > flickSpeed && MathF.Abs(moved) > 0.03f;
                var target = MathF.Abs(moved) > pageThreshold || fast ? dragStartIndex + Math.Sign(moved) : dragStartIndex;
                SnapTo(target);
                break;
        }
    }

    private static int Mod(int a, int n) => ((a % n) + n) % n;
    private static float Mod(float a, float n) => ((a % n) + n) % n;
}
