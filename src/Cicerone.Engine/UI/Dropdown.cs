using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// A choice among text options. <see cref="captionText"/> shows the chosen option; a tap opens a list
/// of all options over the rest of the UI (below the dropdown, or above when there is no room below;
/// scrollable when long), and a tap on an option chooses it and closes the list, as does a tap
/// anywhere else. <see cref="onValueChanged"/> fires with the new index on every real change.
/// </summary>
public sealed class Dropdown : Component, IPointerHandler
{
    private int current;
    private Node? list;
    private Node? blocker;

    public List<string> options { get; } = new();

    public Text? captionText { get; set; }

    public EventList<int> onValueChanged { get; } = new();

    public bool interactable { get; set; } = true;

    /// <summary>Height of one option row in the list, in reference units.</summary>
    public float itemHeight { get; set; } = 90;

    public Color listColor { get; set; } = new(0.97f, 0.97f, 0.97f, 1);
    public Color selectedColor { get; set; } = new(0.85f, 0.89f, 0.95f, 1);
    public Color itemTextColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1);

    public int value
    {
        get => current;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, false);

    public bool IsExpanded => list.Exists();

    public void AddOptions(IEnumerable<string> more)
    {
        options.AddRange(more);
        RefreshShownValue();
    }

    public void AddOptions(params string[] more) => AddOptions((IEnumerable<string>)more);

    public void ClearOptions()
    {
        options.Clear();
        current = 0;
        RefreshShownValue();
    }

    /// <summary>Puts the chosen option into the caption (after the options list was edited directly).</summary>
    public void RefreshShownValue()
    {
        if (captionText == null) return;
        captionText.text = current >= 0 && current < options.Count ? options[current] : "";
    }

    private void Set(int input, bool notify)
    {
        var v = Math.Clamp(input, 0, Math.Max(0, options.Count - 1));
        if (v == current) return;
        current = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void OnLive() => RefreshShownValue();

    protected internal override void OnDead() => Hide();

    public bool Handles(PointerEventKind kind) => kind is PointerEventKind.Down or PointerEventKind.Up or PointerEventKind.Click;

    public void OnPointerEvent(PointerEventKind kind, PointerEventData data)
    {
        if (kind != PointerEventKind.Click || !interactable) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        if (IsExpanded || node == null || Rect is not { } own || !node.ActiveInHierarchy) return;
        var root = node;
        while (root.Parent != null) root = root.Parent;
        if (root.Rect is not { } rootRect) return;

        // Everything else is covered by an invisible blocker that closes the list.
        blocker = new Node("Blocker");
        blocker.Rect!.Stretch();
        blocker.AddComponent(new Image { color = Color.Clear });
        var close = blocker.AddComponent<Button>();
        close.onClick.AddListener(Hide);
        blocker.SetParent(root, worldPositionStays: false);

        // Where the dropdown is, in the root's space.
        var toRoot = own.LocalToWorld * rootRect.WorldToLocal;
        var r = own.rect;
        var lowerLeft = Vector2.Transform(r.Min, toRoot);
        var upperRight = Vector2.Transform(r.Max, toRoot);
        var width = upperRight.X - lowerLeft.X;
        var rootBox = rootRect.rect;
        var wanted = itemHeight * options.Count;
        var below = lowerLeft.Y - rootBox.yMin;
        var above = rootBox.yMax - upperRight.Y;
        var downward = below >= wanted || below >= above;
        var height = MathF.Min(wanted, downward ? below : above);

        list = new Node("Dropdown List");
        var lr = list.Rect!;
        lr.AnchorMin = lr.AnchorMax = new Vector2(0.5f, 0.5f);
        lr.Pivot = new Vector2(0, downward ? 1 : 0);
        lr.SizeDelta = new Vector2(width, height);
        lr.AnchoredPosition = new Vector2(lowerLeft.X, downward ? lowerLeft.Y : upperRight.Y);
        list.AddComponent(new Image { color = listColor });
        list.AddComponent<Mask>();
        var scroll = list.AddComponent<ScrollRect>();
        scroll.horizontal = false;

        var contentNode = new Node("Content");
        var cr = contentNode.Rect!;
        cr.AnchorMin = new Vector2(0, 1);
        cr.AnchorMax = new Vector2(1, 1);
        cr.Pivot = new Vector2(0.5f, 1);
        cr.SizeDelta = new Vector2(0, wanted);
        cr.AnchoredPosition = Vector2.Zero;
        list.AddChild(contentNode);
        scroll.content = contentNode;

        var fontSize = captionText?.fontSize ?? 40;
        for (var i = 0; i < options.Count; i++)
        {
            var index = i;
            // One name for every row, so a tour script picks the K-th option with "tap Item K".
            var item = new Node("Item");
            var ir = item.Rect!;
            ir.AnchorMin = new Vector2(0, 1);
            ir.AnchorMax = new Vector2(1, 1);
            ir.Pivot = new Vector2(0.5f, 1);
            ir.SizeDelta = new Vector2(0, itemHeight);
            ir.AnchoredPosition = new Vector2(0, -i * itemHeight);
            item.AddComponent(new Image { color = i == current ? selectedColor : listColor });
            var button = item.AddComponent<Button>();
            button.onClick.AddListener(() => { value = index; Hide(); });
            var label = new Node("Item Label");
            label.Rect!.Stretch();
            label.Rect.OffsetMin = new Vector2(24, 0);
            label.Rect.OffsetMax = new Vector2(-24, 0);
            label.AddComponent(new Text { text = options[i], fontSize = fontSize, color = itemTextColor, alignment = TextAnchor.MiddleLeft, raycastTarget = false, horizontalOverflow = HorizontalWrapMode.Overflow });
            item.AddChild(label);
            contentNode.AddChild(item);
        }
        list.SetParent(root, worldPositionStays: false);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (list.Exists()) list!.Destroy();
        if (blocker.Exists()) blocker!.Destroy();
        list = blocker = null;
    }
}
