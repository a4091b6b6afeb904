using Cicerone.Engine;

namespace Cicerone.Guide.Content;

/// <summary>
/// The AR page: the bars only. The tracking component on the screen reads the markers from the
/// document itself and shows what belongs on them.
/// </summary>
public partial class ARScene
{
    public override void CreateLayout(Node parent)
    {
        UpdateHeaderAndFooter();
        World.Current!.Input.MultiTouchEnabled = false;
    }
}
