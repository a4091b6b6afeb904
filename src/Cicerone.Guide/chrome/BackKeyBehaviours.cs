using Cicerone.Engine;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Chrome;

/// <summary>Runs the back-key check on screens whose loader does not (the loader skips it on main).</summary>
public class PhysicalBack : Behaviour
{
    protected override void Update() => LoadData.EnablePhysicalBack();
}

/// <summary>A screen's own back button, plus the back-key check; leaving the screen turns it back to portrait.</summary>
public class BackBtnClicBehaviour : Behaviour
{
    public UiButton? exitFirstButton;

    protected override void Start() => exitFirstButton?.onClick.AddListener(BackButton);

    protected override void Update() => LoadData.EnablePhysicalBack();

    public void BackButton() => LoadData.ChangeScene("back", "", null, 0);

    protected override void OnDestroy() => World.Device.Orientation = ScreenOrientation.Portrait;
}

/// <summary>Keeps "PoiContainer" first among its siblings, so it is drawn behind the rest of the UI.</summary>
public class MoveToBack : Behaviour
{
    protected override void Update()
    {
        var poi = World.Find("PoiContainer");
        var canvas = World.Find("Canvas");
        var first = canvas != null && canvas.ChildCount > 0 ? canvas.GetChild(0) : null;
        if (poi != null && poi != first) poi.SetAsFirstSibling();
    }
}

/// <summary>
/// Keeps one node tagged "Sound" across screens: a copy that arrives with a later screen while one
/// persists removes itself.
/// </summary>
public class DontDestroy : Behaviour
{
    protected override void Awake()
    {
        var count = CountTagged(World, "Sound");
        if (count >= 2) Node.Destroy();
        // Only this node is to outlive the screen: a persistent mark covers a node's whole root, so a
        // sound node placed inside the screen's UI first becomes a root of its own.
        if (Node.Parent != null) Node.SetParent(null, worldPositionStays: true);
        World.MarkPersistent(Node);
    }

    protected override void Start() => Log.Write("Not Destroying");

    /// <summary>Nodes with the tag in the running program, shown or hidden.</summary>
    private static int CountTagged(World world, string tag)
    {
        var n = 0;
        foreach (var root in world.Roots) n += Count(root, tag);
        return n;

        static int Count(Node node, string tag)
        {
            if (!node.IsAlive) return 0;
            var c = node.Tag == tag ? 1 : 0;
            foreach (var child in node.Children) c += Count(child, tag);
            return c;
        }
    }
}
