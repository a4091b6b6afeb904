using Cicerone.Engine;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Chrome;

/// <summary>Runs the back-key check on screens whose loader does not (the loader skips it on main).</summary>
public class PhysicalBack : Behaviour
{
    protected override void Update() => LoadData.EnablePhysicalBack(World);
}

/// <summary>A screen's own back button, plus the back-key check; leaving the screen turns it back to portrait.</summary>
public class BackBtnClicBehaviour : Behaviour
{
    public UiButton? exitFirstButton;

    protected override void Start() => exitFirstButton?.onClick.AddListener(BackButton);

    protected override void Update() => LoadData.EnablePhysicalBack(World);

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
