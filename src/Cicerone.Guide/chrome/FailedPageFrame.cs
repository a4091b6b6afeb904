using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;
using Cicerone.Guide.Pages;

namespace Cicerone.Guide.Chrome;

/// <summary>
/// What a page that could not be built shows instead of a dead end: its bars with a way back (the
/// first header slot) and a way home (the last), its footer emptied, and a short notice in the body in
/// the visitor's language. Whatever the builder had made is hidden.
/// </summary>
public static class FailedPageFrame
{
    public const string NoticeName = "Page Not Shown";
    public const string BackIcon = "ui/Back";
    public const string HomeIcon = "ui/Home";

    public static void Show(World world)
    {
        var onMain = LoadData.action == "main" || string.IsNullOrEmpty(LoadData.action);
        if (world.Find("header") is { } header) FrameHeader(world, header, canGoBack: Undo.stack.Count > 0 || !onMain, canGoHome: !onMain);
        if (world.Find("footer") is { } footer)
            for (var i = 0; i < footer.ChildCount; i++) footer.GetChild(i).SetActive(false);
        ShowNotice(world);
    }

    private static void FrameHeader(World world, Node header, bool canGoBack, bool canGoHome)
    {
        if (header.GetComponentInChildren<UiText>(true) is { } title) title.text = "";
        var slots = header.ChildCount - (world.Find("CountText") != null ? 2 : 1);
        for (var i = 0; i < slots; i++)
        {
            var slot = header.GetChild(i);
            var (wanted, icon, action) = i == 0 ? (canGoBack, BackIcon, "back")
                : i == slots - 1 ? (canGoHome, HomeIcon, "main")
                : (false, "", "");
            slot.SetActive(wanted);
            if (!wanted) continue;
            if (slot.ChildCount > 0 && slot.GetChild(0).GetComponent<UiImage>() is { } image)
                image.sprite = world.Resources.LoadSprite(icon);
            if (slot.GetComponent<UiButton>() is not { } tap) continue;
            tap.onClick.RemoveRuntimeHandlers();
            var a = action;
            // Home opens the main page afresh, as on a first visit: no way back to the failed page.
            tap.onClick.AddListener(() =>
            {
                LoadData.ChangeScene(a, a == "main" ? "main" : "", slot, 0);
                if (a == "main") Undo.ResetState();
            });
        }
    }

    private static void ShowNotice(World world)
    {
        var body = world.Find("Canvas")?.FindChild("body") ?? world.Find("body");
        if (body == null) return;

        // An opaque sheet over the whole body: what the builder made stays (other behaviours of the
        // screen may rely on it) but is neither seen nor tapped.
        var sheet = world.CreateNode(NoticeName);
        sheet.SetParent(body, worldPositionStays: false);
        Fill(sheet.Rect!, 0);
        var cover = sheet.AddComponent<UiImage>();
        cover.color = SettingsLoader.Role("background");

        var line = world.CreateNode("Notice");
        line.SetParent(sheet, worldPositionStays: false);
        Fill(line.Rect!, 80);
        var text = line.AddComponent<UiText>();
        text.text = GuideTexts.Get(world, SystemText.PageNotShown);
        text.fontSize = 52;
        text.alignment = TextAnchor.MiddleCenter;
        text.color = SettingsLoader.Role("text");
    }

    private static void Fill(RectTransform rect, float margin)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(margin, margin);
        rect.OffsetMax = new Vector2(-margin, -margin);
    }
}
