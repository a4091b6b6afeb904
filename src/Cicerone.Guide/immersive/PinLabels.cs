using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Pages;

namespace Cicerone.Guide.Immersive;

/// <summary>
/// On the 360° tour page: under each pin whose <see cref="PinData.showLabel"/> is set, the name of the
/// place it leads to (that tour page's <c>vrtour/name</c> in the visitor's language), following the
/// pin as the view turns and hidden while the pin is behind the viewer.
/// </summary>
public sealed class PinLabels : Behaviour
{
    public const string LabelName = "Pin Label";

    private readonly List<(Node pin, Node label)> labels = new();

    /// <summary>Labels the shown pins under <paramref name="panorama"/>; their texts under the page body.</summary>
    public static void Attach(World world, Node panorama)
    {
        var body = world.Find("body");
        if (body == null) return;
        Node? layer = null;
        PinLabels? self = null;
        foreach (var pin in panorama.GetComponentsInChildren<PinData>(includeInactive: true))
        {
            if (!pin.showLabel || string.IsNullOrEmpty(pin.Data) || PlaceName(world, pin.Data!) is not { Length: > 0 } name) continue;
            if (layer == null)
            {
                // Over the whole body, placed as the camera sees, so never mirrored.
                layer = world.CreateNode("Pin Labels");
                layer.SetParent(body, worldPositionStays: false);
                layer.Rect!.Stretch();
                layer.MirrorLayout = false;
                self = layer.AddComponent<PinLabels>();
            }
            self!.labels.Add((pin.Node, MakeLabel(world, layer, ArabicRule.ForLanguage(world, name) ?? name)));
        }
    }

    /// <summary>The name a tour page gives its place; none when the document does not read.</summary>
    private static string? PlaceName(World world, string document)
    {
        var text = world.Resources.TryReadText(LoadData.DocumentPath(LoadData.language, document), out _);
        if (text == null) return null;
        try { return ((VRTourScene)Content.ContentReader.ReadContentDocument(text, typeof(VRTourScene))).body?.vrtour?.Name; }
        catch (Content.ContentReadException) { return null; }
    }

    private static Node MakeLabel(World world, Node layer, string name)
    {
        var label = world.CreateNode(LabelName);
        label.SetParent(layer, worldPositionStays: false);
        var r = label.Rect!;
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = new Vector2(0.5f, 1);
        var text = new UiText { text = name, fontSize = 40, color = Color.White, alignment = TextAnchor.MiddleCenter, horizontalOverflow = HorizontalWrapMode.Overflow, richText = false, raycastTarget = false };
        r.SizeDelta = new Vector2(text.GetPreferredWidth(name) + 40, 64);
        label.AddComponent(new UiImage { color = new Color(0, 0, 0, 0.7f), raycastTarget = false });
        var words = world.CreateNode("Text");
        words.SetParent(label, worldPositionStays: false);
        words.Rect!.Stretch();
        words.AddComponent(text);
        label.SetActive(false);
        return label;
    }

    protected override void LateUpdate()
    {
        var camera = Camera.MainOf(World);
        if (camera == null || Node.Rect is not { } layer) return;
        foreach (var (pin, label) in labels)
        {
            if (!pin.IsAlive || !label.IsAlive || label.Rect is not { } r) continue;
            var at = camera.WorldToScreenPoint(pin.Transform.Position);
            var shown = pin.ActiveInHierarchy && at.Z > 0 && float.IsFinite(at.X) && float.IsFinite(at.Y);
            if (shown)
            {
                // Just under the pin, in the body's own units.
                var local = layer.InverseTransformPoint(new Vector3(at.X, at.Y, 0));
                var bottomLeft = layer.rect.Min;
                r.AnchoredPosition = new Vector2(local.X - bottomLeft.X, local.Y - bottomLeft.Y - 60);
                shown = layer.rect.Contains(new Vector2(local.X, local.Y));
            }
            if (label.ActiveSelf != shown) label.SetActive(shown);
        }
    }
}
