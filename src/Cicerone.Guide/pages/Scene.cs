using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;
using Button = Cicerone.Guide.Content.Button;

namespace Cicerone.Guide.Pages;

/// <summary>
/// Base of every page class (root "scene" of a page document): the bars' records, their filling on
/// the screen, and the builder hook each page kind overrides.
/// </summary>
public abstract class Scene
{
    public string? type;
    /// <summary>The number on the wall label that opens this page from the keypad; none when absent.</summary>
    public string? stop;
    public Header? header;
    public Footer? footer;

    private PageContext? context;

    /// <summary>What the builder works with; the loader sets it before <see cref="CreateLayout"/>.</summary>
    public PageContext Context
    {
        get => context ?? throw new InvalidOperationException($"{GetType().Name} has no page context: set it before building.");
        set => context = value;
    }

    /// <summary>The page builder: fills the bars and builds the page's content under the build parent.</summary>
    public virtual void CreateLayout(Node parent) => throw new NotSupportedException($"{GetType().Name} has no builder.");

    /// <summary>Fills the header and footer bars of the screen from the page record.</summary>
    public void UpdateHeaderAndFooter()
    {
        var world = Context.World;
        var headerNode = world.Find("header");
        if (headerNode == null) world.Log.Write("No \"header\" on this screen.");
        else FillHeader(world, headerNode);

        var footerNode = world.Find("footer");
        if (footerNode == null) world.Log.Write("No \"footer\" on this screen.");
        else FillFooter(world, footerNode);
    }

    private void FillHeader(World world, Node headerNode)
    {
        if (header == null) { world.Log.Write("Page document has no header."); return; }

        var title = headerNode.GetComponentInChildren<UiText>();
        if (title != null) title.text = ArabicRule.ForLanguage(world, header.title) ?? "";

        // The slots come first; then one child that is not a slot, or two on a screen with "CountText".
        var notSlots = world.Find("CountText") != null ? 2 : 1;
        var slots = headerNode.ChildCount - notSlots;
        var buttons = header.buttons ?? new List<Button>();
        for (var i = 0; i < slots; i++)
        {
            var slot = headerNode.GetChild(i);
            if (i >= buttons.Count)
            {
                world.Log.Write($"Header slot {i} has no button in the document; hidden.");
                slot.SetActive(false);
                continue;
            }
            FillSlot(world, slot, buttons[i]);
        }
    }

    private void FillFooter(World world, Node footerNode)
    {
        if (footer == null) { world.Log.Write("Page document has no footer."); return; }
        var buttons = footer.buttons ?? new List<Button>();
        for (var i = 0; i < buttons.Count; i++)
        {
            if (i >= footerNode.ChildCount)
            {
                world.Log.Write($"Footer has {footerNode.ChildCount} slots; {buttons.Count - i} more document buttons ignored.");
                break;
            }
            FillSlot(world, footerNode.GetChild(i), buttons[i]);
        }
    }

    /// <summary>Icon first, so a hidden slot has its icon too; then the tap handler or hiding.</summary>
    private static void FillSlot(World world, Node slot, Button button)
    {
        if (slot.ChildCount > 0 && slot.GetChild(0).GetComponent<UiImage>() is { } icon)
            icon.sprite = world.Resources.LoadSprite(button.icon);

        if (string.IsNullOrEmpty(button.action))
        {
            slot.SetActive(false);
            return;
        }
        var (a, d) = (button.action, button.data);
        var tap = slot.GetComponent<UiButton>();
        if (tap == null) { world.Log.Write($"Bar slot \"{slot.Name}\" has no button."); return; }
        tap.onClick.AddListener(() => LoadData.ChangeScene(a, d, slot, 0));
        if (a == "audio")
        {
            var narration = slot.GetComponent<Media.NarrationButton>() ?? slot.AddComponent<Media.NarrationButton>();
            narration.clip = d;
            // Built while the narration runs (back from the gallery, say): the icon says so.
            if (narration.Running) narration.ShowState();
        }
    }
}
