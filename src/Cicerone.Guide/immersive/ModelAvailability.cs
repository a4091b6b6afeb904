using Cicerone.Engine;
using Cicerone.Guide.Chrome;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Immersive;

/// <summary>
/// Watches the model of the model page while it loads: when its file turns out unreadable (at once,
/// or later when it was read in the background) the visitor is told, once; the reason is in the log.
/// </summary>
public class ModelAvailability : Behaviour
{
    protected override void Update()
    {
        var state = State(Node);
        if (state == Loading.Pending) return;
        if (state == Loading.Failed) Noty.Show(World, GuideTexts.Get(World, SystemText.ModelNotAvailable), 10, "ui/Info", 0, 0, 0);
        Enabled = false;
    }

    private enum Loading { Done, Pending, Failed }

    private static Loading State(Node node)
    {
        var pending = false;
        foreach (var renderer in node.GetComponentsInChildren<ModelRenderer>())
        {
            if (string.IsNullOrEmpty(renderer.modelPath)) continue;
            if (renderer.model is not { } m || m.Unreadable) return Loading.Failed;
            if (m.IsLoading) pending = true;
        }
        return pending ? Loading.Pending : Loading.Done;
    }
}
