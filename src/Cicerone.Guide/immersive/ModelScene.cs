using Cicerone.Guide.Pages;
using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Chrome;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Immersive;

/// <summary>
/// The 3D model page: the camera 300 units in front of the model, four footer buttons that act while
/// held (rotate left and right, zoom out and in) and one that resets the page.
/// </summary>
public class ModelScene : Scene
{
    public ModelBody? body;

    /// <summary>Where the camera starts, in front of the model at the origin.</summary>
    public static Vector3 CameraStart => new(0, 0, -300);

    // Content sets these; beyond them the camera would turn over the top or the model vanish or swamp the view.
    public const float OrbitLimit = 90f;
    public const float MinScale = 0.01f;
    public const float MaxScale = 100f;

    public static bool rotateLeftDown;
    public static bool rotateRightDown;
    public static bool zoomOutDown;
    public static bool zoomInDown;
    public static Node? model;

    internal static void ResetState()
    {
        rotateLeftDown = rotateRightDown = zoomOutDown = zoomInDown = false;
        model = null;
    }

    public override void CreateLayout(Node parent)
    {
        UpdateHeaderAndFooter();
        var world = Context.World;
        world.Input.MultiTouchEnabled = true;
        rotateLeftDown = rotateRightDown = zoomOutDown = zoomInDown = false;

        var camera = world.Find("Main Camera");
        if (camera == null) world.Log.Write("No \"Main Camera\" on the model screen.");
        else camera.Transform.Position = CameraStart;

        var record = body?.model;
        model = PlaceModel(world, record?.Name);
        if (model != null) camera?.Transform.LookAt(model.Transform.Position);

        WireFooter(world);

        var orbit = camera?.GetComponent<RotateCamera3D>();
        if (record?.ymax is { } ymax && Finite(world, "ymax", ymax) && orbit != null) orbit.yMaxLimit = Math.Clamp(ymax, -OrbitLimit, OrbitLimit);
        if (record?.ymin is { } ymin && Finite(world, "ymin", ymin) && orbit != null) orbit.yMinLimit = Math.Clamp(ymin, -OrbitLimit, OrbitLimit);

        if (model == null) return;
        if (record?.Scale is { } scale && Finite(world, "scale", scale))
        {
            var s = Math.Clamp(scale, MinScale, MaxScale);
            model.Transform.LocalScale = new Vector3(s, s, s);
        }
        if (record?.Rotation is { } turn)
        {
            if (turn.X is { } x && turn.Y is { } y && turn.Z is { } z && float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z))
                model.Transform.LocalRotation = Quaternion.Concatenate(Engine.Transform.FromEuler(new Vector3(x, y, z)), model.Transform.LocalRotation);
            else
                world.Log.Write("Model rotation needs finite x, y and z; the model keeps its own orientation.");
        }
    }

    /// <summary>
    /// The model template at the origin, turnable, hit-testable and tagged "model"; null with a toast when
    /// the store lacks it. A model file that does not read gives the same toast, once it is known.
    /// </summary>
    private static Node? PlaceModel(World world, string? name)
    {
        var node = string.IsNullOrEmpty(name) ? null : world.Instantiate(name);
        if (node == null)
        {
            world.Log.Write($"Model page: no model template \"{LogText.Quote(name)}\".");
            Noty.Show(world, GuideTexts.Get(world, SystemText.ModelNotAvailable), 10, "ui/Info", 0, 0, 0);
            return null;
        }
        node.Transform.Position = Vector3.Zero;
        node.Transform.Rotation = Quaternion.Identity;
        node.AddComponent<RotateObject>();
        node.AddComponent<BoxCollider>();
        node.AddComponent<ModelAvailability>();
        node.Tag = "model";
        return node;
    }

    private static bool Finite(World world, string field, float value)
    {
        if (float.IsFinite(value)) return true;
        world.Log.Write($"Model page: {field} is not a finite number; ignored.");
        return false;
    }

    private enum Role { None, RotateLeft, RotateRight, ZoomOut, ZoomIn, Reset }

    /// <summary>Finds the footer's roles by icon name (and turn) and makes the four hold buttons act while held.</summary>
    private void WireFooter(World world)
    {
        var footer = world.Find("footer");
        if (footer == null || footer.ChildCount == 0) return;
        var firstIcon = footer.GetChild(0).ChildCount > 0 ? footer.GetChild(0).GetChild(0) : null;
        firstIcon?.Transform.Rotate(Vector3.UnitZ, 180f, worldSpace: true);

        var found = new Node?[6];
        for (var i = 0; i < footer.ChildCount; i++)
        {
            var slot = footer.GetChild(i);
            var role = RoleOf(slot);
            if (role != Role.None) found[(int)role] = slot; // the last one wins
        }

        Hold(found[(int)Role.RotateLeft], RotateLeftDown, RotateLeftUp);
        Hold(found[(int)Role.RotateRight], RotateRightDown, RotateRightUp);
        Hold(found[(int)Role.ZoomOut], ZoomOutDown, ZoomOutUp);
        Hold(found[(int)Role.ZoomIn], ZoomInDown, ZoomInUp);
        if (found[(int)Role.Reset]?.GetComponent<UiButton>() is { } reset)
        {
            reset.onClick.RemoveRuntimeHandlers();
            reset.onClick.AddListener(Reset);
        }
    }

    private static Role RoleOf(Node slot)
    {
        var icon = slot.ChildCount > 0 ? slot.GetChild(0) : null;
        var name = icon?.GetComponent<UiImage>()?.sprite?.Name ?? "";
        switch (name)
        {
            case "ListArrow":
                // Half a turn about the view axis reads as z = ±1; no turn as z = 0.
                var z = MathF.Abs(icon!.Transform.Rotation.Z);
                if (MathF.Abs(z - 1f) < 1e-4f) return Role.RotateLeft;
                if (z < 1e-4f) return Role.RotateRight;
                return Role.None;
            case "Minus": return Role.ZoomOut;
            case "Plus": return Role.ZoomIn;
            case "Reset": return Role.Reset;
            default: return Role.None;
        }
    }

    private static void Hold(Node? slot, Action down, Action up)
    {
        var button = slot?.GetComponent<UiButton>();
        if (button == null) return;
        // The bar filler's dispatch goes; the screen's own handlers stay.
        button.onClick.RemoveRuntimeHandlers();
        button.onClick.AddListener(static () => { });
        var events = slot!.GetComponent<PointerEvents>() ?? slot.AddComponent<PointerEvents>();
        events.onPointerDown.AddListener(down);
        events.onPointerUp.AddListener(up);
    }

    public void RotateLeftDown() => rotateLeftDown = true;
    public void RotateLeftUp() => rotateLeftDown = false;
    public void RotateRightDown() => rotateRightDown = true;
    public void RotateRightUp() => rotateRightDown = false;
    public void ZoomOutDown() => zoomOutDown = true;
    public void ZoomOutUp() => zoomOutDown = false;
    public void ZoomInDown() => zoomInDown = true;
    public void ZoomInUp() => zoomInDown = false;

    /// <summary>Builds the page again from the same document; the back stack is not touched.</summary>
    public void Reset() => Context.World.Screens.Load("model");
}
