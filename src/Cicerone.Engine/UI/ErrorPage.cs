using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// A plain page that says why the program could not show its first screen, built in code so that
/// it needs nothing from the guide that failed.
/// </summary>
public static class ErrorPage
{
    public const string Title = "The guide could not start";
    public const string Hint = "Press Escape or close the window to leave.";

    /// <summary>Shows <paramref name="message"/> (the failure, with its file and line) over the whole window.</summary>
    public static Node Show(World world, string message)
    {
        UiSetup.Install(world);
        var canvas = world.CreateNode("Error Page");
        canvas.AddComponent<Canvas>();
        var background = Child(canvas, "Background", r => r.Stretch());
        background.AddComponent(new Image { color = Color.FromBytes(0x3A, 0x12, 0x12) });

        var column = Child(canvas, "Message", r =>
        {
            r.Stretch();
            r.OffsetMin = new Vector2(60, 120);
            r.OffsetMax = new Vector2(-60, -160);
        });
        column.AddComponent(new VerticalLayoutGroup { spacing = 40, childForceExpandHeight = false });
        Line(column, "Title", Title, 64, FontStyle.Bold);
        Line(column, "Detail", message, 40, FontStyle.Regular);
        Line(column, "Hint", Hint, 36, FontStyle.Italic);
        return canvas;
    }

    private static void Line(Node parent, string name, string text, float size, FontStyle style) =>
        Child(parent, name, null).AddComponent(new Text
        {
            text = text,
            fontSize = size,
            fontStyle = style,
            color = Color.White,
            richText = false,
        });

    private static Node Child(Node parent, string name, Action<RectTransform>? place)
    {
        var n = new Node(name);
        place?.Invoke(n.Rect!);
        n.SetParent(parent, worldPositionStays: false);
        return n;
    }
}
