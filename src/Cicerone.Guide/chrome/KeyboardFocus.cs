using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Guide.Chrome;

/// <summary>
/// On the main page and the lists: the keyboard moves between the page's buttons (the arrows to the
/// nearest one that way on screen, Tab to the next in order, Shift is not needed) and Enter presses the
/// one that has the focus, which a light veil marks. Nothing shows until a key is pressed.
/// </summary>
public sealed class KeyboardFocus : Behaviour
{
    public const string MarkName = "Keyboard Focus";

    /// <summary>The page kinds whose buttons the keyboard moves between (elsewhere the arrows page or turn).</summary>
    public static bool Serves(string? action) => action is "main" or "impressum" or "list";

    private UiButton? focused;
    private Node? mark;

    protected override void Update()
    {
        var keys = Input.KeysDown;
        if (keys.Count == 0) return;
        if (keys.Contains("Enter") && focused.Exists() && focused!.Node.ActiveInHierarchy) { focused.Press(); return; }
        var step = keys.Contains("Tab") ? "Tab" : keys.Contains("Left") ? "Left" : keys.Contains("Right") ? "Right" : keys.Contains("Up") ? "Up" : keys.Contains("Down") ? "Down" : null;
        if (step == null) return;
        var buttons = Candidates();
        if (buttons.Count == 0) return;
        var next = !focused.Exists() || !buttons.Contains(focused!) ? buttons[0]
            : step == "Tab" ? buttons[(buttons.IndexOf(focused!) + 1) % buttons.Count]
            : Nearest(buttons, focused!, step) ?? focused!;
        Focus(next);
    }

    /// <summary>The shown buttons of the page body, in tree order.</summary>
    private List<UiButton> Candidates()
    {
        var list = new List<UiButton>();
        if (World.Find("body") is { } body)
            foreach (var b in body.GetComponentsInChildren<UiButton>())
                if (b.Node.ActiveInHierarchy && b.Node.Rect != null && b.Node.GetComponent<AddressCode>() == null) list.Add(b);
        return list;
    }

    // The button whose centre lies that way, the nearest counting a sideways offset twice.
    private static UiButton? Nearest(List<UiButton> buttons, UiButton from, string way)
    {
        var origin = from.Node.Rect!.WorldRect.Center;
        var dir = way switch { "Left" => -Vector2.UnitX, "Right" => Vector2.UnitX, "Up" => Vector2.UnitY, _ => -Vector2.UnitY };
        UiButton? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in buttons)
        {
            if (b == from) continue;
            var d = b.Node.Rect!.WorldRect.Center - origin;
            var along = Vector2.Dot(d, dir);
            if (along < 1) continue;
            var side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var score = along + 2 * side;
            if (score < bestScore) (best, bestScore) = (b, score);
        }
        return best;
    }

    private void Focus(UiButton button)
    {
        focused = button;
        if (!mark.Exists())
        {
            mark = World.CreateNode(MarkName);
            mark.AddComponent(new UiImage { color = new Color(1, 1, 1, 0.3f), raycastTarget = false });
        }
        mark!.SetParent(button.Node, worldPositionStays: false);
        mark.Rect!.Stretch();
        mark.SetAsLastSibling();
        ScrollIntoView(button.Node);
    }

    // A button below (or above) the scroll view's edge is brought into it.
    private void ScrollIntoView(Node node)
    {
        var scroll = node.GetComponentInParent<ScrollRect>();
        if (scroll?.content?.Rect is not { } content || scroll.Node.Rect is not { } view) return;
        LayoutSystem.EnsureUpToDate(World);
        var (r, v) = (node.Rect!.WorldRect, view.WorldRect);
        var scale = World.Find("Canvas")?.GetComponent<Canvas>()?.Scale ?? 1;
        var shift = r.yMin < v.yMin ? v.yMin - r.yMin : r.yMax > v.yMax ? v.yMax - r.yMax : 0;
        if (shift == 0) return;
        content.AnchoredPosition += new Vector2(0, shift / scale);
    }
}
