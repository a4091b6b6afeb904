using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Pages;

namespace Cicerone.Guide.Chrome;

/// <summary>
/// A toast: icon, message and two close buttons over the screen; it closes itself after
/// <see cref="timeout"/> seconds (never when 0 or less) or when a close button is tapped.
/// </summary>
public class Noty : Behaviour
{
    public int timeout;
    public string text = "";
    public Sprite? image;
    public Color color;
    public DateTime startTime;

    // The band's edges, in layout units from its anchors: a share of the page's height.
    private const float Bottom = 120, Top = -80;

    /// <summary>The least height of the band, in layout units: its icon and close button (110) with a margin.</summary>
    public const float MinHeight = 150;

    /// <summary>Creates and shows one toast. r, g, b are the background channels on the 0..1 scale; opacity is 220/255.</summary>
    public static void Show(World world, string message, int timeInSecs, string icon, int r, int g, int b)
    {
        var node = world.Instantiate("Noty");
        if (node == null) return;
        node.SetActive(false);

        var canvas = world.Find("Canvas");
        var placement = canvas?.FindChild("body") is { } body && body.ActiveInHierarchy ? body : canvas;
        Templates.Place(node, placement);

        var noty = node.AddComponent<Noty>();
        noty.timeout = timeInSecs;
        noty.text = message;
        noty.image = world.Resources.LoadSprite(icon);
        noty.color = new Color(r, g, b, 220f / 255f);

        if (node.Rect is { } rect)
        {
            rect.OffsetMin = new Vector2(25, Bottom);
            rect.OffsetMax = new Vector2(-25, Top);
        }
        node.SetActive(true);
    }

    protected override void Start()
    {
        startTime = Time.LocalNow;
        var background = GetComponent<UiImage>();
        if (background != null) background.color = color;
        if (image != null && Node.ChildCount > 0 && Node.GetChild(0).GetComponent<UiImage>() is { } icon) icon.sprite = image;
        if (text != null && Node.ChildCount > 1 && Node.GetChild(1).GetComponentInChildren<UiText>(true) is { } label) label.text = text;
        for (var i = 2; i <= 3 && i < Node.ChildCount; i++)
            Node.GetChild(i).GetComponent<UiButton>()?.onClick.AddListener(CloseWindow);
    }

    protected override void LateUpdate()
    {
        // On a short, wide page the share would be thinner than the icon and the close button: the band
        // grows upward to hold them. Measured once the page has its size, and again if the window turns.
        if (Node.Rect is not { } rect) return;
        var shared = rect.ParentRect.Size.Y * (rect.AnchorMax.Y - rect.AnchorMin.Y) + Top - Bottom;
        var top = Top + MathF.Max(0, MinHeight - shared);
        if (rect.OffsetMax.Y != top) rect.OffsetMax = new Vector2(rect.OffsetMax.X, top);
    }

    protected override void Update()
    {
        if (timeout <= 0) return;
        if ((Time.LocalNow - startTime).TotalSeconds > timeout) CloseWindow();
        else World.KeepAwake(); // the clock must go on to close it
    }

    public void CloseWindow()
    {
        Node.SetActive(false);
        Node.Destroy();
    }
}
