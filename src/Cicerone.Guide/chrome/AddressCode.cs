using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;
using QRCoder;

namespace Cicerone.Guide.Chrome;

/// <summary>
/// On a kiosk, where visitors have no browser: an address is shown as a QR code to scan with a phone,
/// with the address under it and a close button, over the page (which it covers until closed).
/// </summary>
public sealed class AddressCode : Behaviour
{
    public const string NodeName = "Address Code";

    /// <summary>Longest address turned into a code: a code of more is too fine to scan from a table.</summary>
    public const int MaxAddressLength = 500;

    /// <summary>Window pixels of the code's picture per module.</summary>
    private const int ModulePixels = 8;

    private TextureHandle? texture;

    /// <summary>Shows the code of the address; false (nothing shown) when it cannot be made.</summary>
    public static bool Show(World world, string address)
    {
        if (address.Length == 0 || address.Length > MaxAddressLength) return false;
        bool[,] modules;
        try { modules = Modules(address); }
        catch (Exception e) when (e is QRCoder.Exceptions.DataTooLongException or ArgumentException)
        {
            world.Log.Write($"No code for the address: {LogText.Quote(e.Message)}");
            return false;
        }
        var n = modules.GetLength(0);
        var rgba = Pixels(modules);
        var texture = world.Backend.Assets.CreateTexture(n * ModulePixels, n * ModulePixels, rgba);
        if (texture == null) return false;

        var canvas = world.Find("Canvas");
        var placement = canvas?.FindChild("body") is { } body && body.ActiveInHierarchy ? body : canvas;
        var sheet = world.CreateNode(NodeName);
        sheet.SetParent(placement, worldPositionStays: false);
        Fill(sheet.Rect!, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // A dark sheet over the page, which takes its taps while the code is up.
        sheet.AddComponent<UiImage>().color = new Color(0, 0, 0, 0.8f);
        var self = sheet.AddComponent<AddressCode>();
        self.texture = texture;

        // The card takes the body's height (a tall page or a wide one), the code as large as fits in it.
        var card = Child(world, sheet, "Card", new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(-420, 30), new Vector2(420, -30));
        card.AddComponent<UiImage>().color = Color.White;
        var picture = Child(world, card, "Code", new Vector2(0, 0), new Vector2(1, 1), new Vector2(40, 340), new Vector2(-40, -130));
        var image = picture.AddComponent<UiImage>();
        image.sprite = new Sprite("address-code", texture);
        image.preserveAspect = true;

        Label(world, card, "Says", GuideTexts.Get(world, SystemText.ScanAddress), 40, new Vector2(40, 150), new Vector2(-40, 320));
        Label(world, card, "Address", address, 32, new Vector2(40, 40), new Vector2(-40, 150));

        var close = Child(world, card, "Close", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-120, -120), new Vector2(-10, -10));
        close.AddComponent<UiImage>().color = new Color(1, 1, 1, 0);
        close.AddComponent<UiButton>().onClick.AddListener(self.Close);
        var cross = Child(world, close, "icon", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var x = cross.AddComponent<UiText>();
        x.text = "×";
        x.fontSize = 64;
        x.alignment = TextAnchor.MiddleCenter;
        x.color = new Color(0.2f, 0.2f, 0.2f, 1);
        x.raycastTarget = false;
        return true;
    }

    public void Close()
    {
        Node.SetActive(false);
        Node.Destroy();
    }

    protected override void OnDestroy()
    {
        if (texture != null) World.Backend.Assets.Unload(texture);
        texture = null;
    }

    /// <summary>The code's modules with its quiet zone, true for dark.</summary>
    internal static bool[,] Modules(string address)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(address, QRCodeGenerator.ECCLevel.M);
        var rows = data.ModuleMatrix;
        var n = rows.Count;
        var modules = new bool[n, n];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++) modules[y, x] = rows[y][x];
        return modules;
    }

    private static byte[] Pixels(bool[,] modules)
    {
        var n = modules.GetLength(0);
        var side = n * ModulePixels;
        var rgba = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                var v = modules[y / ModulePixels, x / ModulePixels] ? (byte)0 : (byte)255;
                var i = (y * side + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
                rgba[i + 3] = 255;
            }
        return rgba;
    }

    private static Node Child(World world, Node parent, string name, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax)
    {
        var node = world.CreateNode(name);
        node.SetParent(parent, worldPositionStays: false);
        Fill(node.Rect!, min, max, offsetMin, offsetMax);
        return node;
    }

    private static void Label(World world, Node parent, string name, string text, float size, Vector2 offsetMin, Vector2 offsetMax)
    {
        var node = Child(world, parent, name, Vector2.Zero, new Vector2(1, 0), offsetMin, offsetMax);
        var t = node.AddComponent<UiText>();
        t.text = text;
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = new Color(0.15f, 0.15f, 0.15f, 1);
        t.richText = false;
        t.raycastTarget = false;
    }

    private static void Fill(RectTransform r, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax)
    {
        r.AnchorMin = min;
        r.AnchorMax = max;
        r.OffsetMin = offsetMin;
        r.OffsetMax = offsetMax;
    }
}
