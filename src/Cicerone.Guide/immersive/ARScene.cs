using Cicerone.Guide.Pages;
using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Immersive;

/// <summary>
/// The AR page: the bars only. The tracking component on the screen reads the markers from the
/// document itself and shows what belongs on them. A screen with a "Scan Hint" node (the scan page)
/// shows in it the strings document's line on what to do.
/// </summary>
public class ARScene : Scene
{
    public ARBody? body;

    public override void CreateLayout(Node parent)
    {
        UpdateHeaderAndFooter();
        Context.World.Input.MultiTouchEnabled = false;
        Context.World.FindComponent<Cicerone.Components.Ar.MarkerTracker>()?.SetNoCameraText(GuideTexts.Get(Context.World, SystemText.NoCamera));
        if (Context.World.Find("Scan Hint")?.GetComponentInChildren<UiText>() is { } hint)
            hint.text = GuideTexts.Get(Context.World, SystemText.ScanHint);
    }
}
