/*
 * Feeds screen text to the engine and checks what the built nodes hold: component fields, node
 * settings, layout and anchors. Most tests pass a text to a TempGuide, take the root nodes it
 * returns and compare their components, Rect and Transform with expected values. The layout order
 * test stops one step earlier, at Parser.Parse, because it needs the statements and their line
 * numbers rather than a finished node. Where a TempGuide is used it belongs to that one test, so
 * the sprites written, the nodes built and the log lines are not shared.
 */
using Cicerone.Engine.ScreenFormat;
using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Engine.Tests.ScreenFormat;

public class ValueTests
{
    /// <summary>
    /// One text sets many fields of a single Probe, so a value that swallowed too much or too
    /// little would also upset its neighbours. Two settings share a line through ";", the numbers
    /// list runs over two lines, and the node's block opens on the line after its name.
    /// </summary>
    [Fact]
    public void EveryValueKindReachesItsField()
    {
        using var g = new TempGuide();
        // The picture has to be on disk before the screen is built, as the text names it by
        // "ui/Info", without the extension. The width of 8 checked below shows that the file
        // itself was read.
        g.WritePng("ui/Info.png", 8, 4);
        var roots = g.ScreenOf("""
            // Every kind of value, with the file's own punctuation: comments, ";" and a block opening on the next line.
            node "Probe Host"
            {
                Probe {
                    count 42; big -9000000000
                    ratio 0.25
                    precise 1e-3
                    flag true
                    label "say \"hi\"\n\u00e9\\"   /* escapes */
                    fruit blue-berry
                    sides Left | Top
                    tint #FF000080
                    maybeTint grey
                    pair (1.5, -2)
                    triple (1, 2, 3)
                    area (0, 0, 10, 20)
                    icon "ui/Info"
                    numbers [1, 2,
                             3]
                    words ["a", "b"]
                    Options ["x", "y"]
                    padding { left 4 }
                    style { weight 700 }
                    pads [{ left 1 }, { right 2 }]
                    Speed 3.5
                }
            }
            """);

        var p = roots[0].GetComponent<Probe>()!;
        Assert.Equal("Probe Host", roots[0].Name);
        Assert.Equal(42, p.count);
        // This number does not fit in 32 bits, so it shows that the field is filled at 64 bits
        // without a cut.
        Assert.Equal(-9000000000L, p.big);
        Assert.Equal(0.25f, p.ratio);
        Assert.Equal(0.001, p.precise);
        Assert.True(p.flag);
        Assert.Equal("say \"hi\"\n\u00e9\\", p.label);
        // The text writes blue-berry: a hyphenated lower-case word finds the enum member
        // BlueBerry.
        Assert.Equal(Fruit.BlueBerry, p.fruit);
        Assert.Equal(Sides.Left | Sides.Top, p.sides);
        // The hex digits run red, green, blue, alpha: FF, 00, 00 and 80 give 255, 0, 0 and 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), p.tint);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), p.maybeTint);
        Assert.Equal(new Vector2(1.5f, -2), p.pair);
        Assert.Equal(new Vector3(1, 2, 3), p.triple);
        Assert.Equal(new Rect(0, 0, 10, 20), p.area);
        Assert.Equal("ui/Info", p.icon!.Path);
        Assert.Equal(8, p.icon.Width);
        Assert.Equal(new[] { 1, 2, 3 }, p.numbers);
        Assert.Equal(new[] { "a", "b" }, p.words);
        Assert.Equal(new[] { "x", "y" }, p.Options);
        Assert.Equal(4f, p.padding.left);
        Assert.Equal(700, p.style.weight);
        Assert.Equal(Color.Black, p.style.ink); // a nested block changes only what it names
        // The second entry names right alone, so its left stays 0. Each list entry starts from its
        // own defaults and takes nothing from the entry before it.
        Assert.Equal(new[] { 1f, 0f }, p.pads!.Select(x => x.left));
        Assert.Equal(3.5f, p.Speed);
    }

    /// <summary>
    /// A sprite that is not there does not stop the build: the Probe is still made, its field stays
    /// null and the log names the path.
    /// </summary>
    [Fact]
    public void MissingSpriteIsNullAndLogged()
    {
        using var g = new TempGuide();
        var p = g.ScreenOf("node a { Probe { icon \"ui/none\" } }")[0].GetComponent<Probe>()!;
        Assert.Null(p.icon);
        Assert.True(g.Sink.Contains("Resource not found: sprite \"ui/none\""));
    }

    // Layout words apply in one fixed order whatever order they are written in; a word written twice
    // keeps its written order, so the later one wins.
    [Theory]
    [InlineData("offset-max (1, 1)|pivot top|anchors stretch|fill", "fill anchors pivot offset-max", "4 3 2 1")]
    [InlineData("size (1, 1)|anchors top|size (2, 2)|anchors bottom", "anchors anchors size size", "2 4 1 3")]
    [InlineData("scale 2|rotation 90|position (1, 2)|scale 3", "position rotation scale scale", "3 2 1 4")]
    [InlineData("pivot top", "pivot", "1")]
    public void LayoutAppliesInItsOwnOrderAndAWordWrittenTwiceInWrittenOrder(string written, string keywords, string statements)
    {
        var text = "node \"n\" {\n" + string.Join("\n", written.Split('|')) + "\n}\n";
        var layout = ((NodeStmt)Parser.Parse(text, "screens/t.screen", template: false).Body.Items[0]).Body.Layout;
        Assert.Equal(keywords, string.Join(" ", layout.Select(l => l.Keyword)));
        Assert.Equal(statements, string.Join(" ", layout.Select(l => l.Line - 1)));
    }

    [Fact]
    public void NodeSettingsAndLayout()
    {
        using var g = new TempGuide();
        var roots = g.ScreenOf("""
            node "Canvas" {
                fill
                tag background
                node "header" { anchors top-stretch; pivot top; size (0, 160); position (0, -10) }
                // offsets are applied after the pivot whatever the order they are written in
                node "body" { offset-max (-20, -160); offset-min (20, 0); anchors stretch; pivot (0, 0) }
                node "Image Slider" { hidden; anchors (0.5, 0.5) (1, 1); rotation 90; scale 2 }
            }
            node3d "Model" { position (1, 2, 3); rotation (0, 90, 0); scale (1, 2, 3) }
            """);

        var canvas = roots[0];
        Assert.Equal("background", canvas.Tag);
        // The word fill means anchors from (0, 0) to (1, 1) with no size added, so the node covers
        // its parent.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (canvas.Rect!.AnchorMin, canvas.Rect.AnchorMax, canvas.Rect.SizeDelta));

        var header = canvas.FindChild("header")!.Rect!;
        Assert.Equal((new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)), (header.AnchorMin, header.AnchorMax, header.Pivot));
        // With anchors stretched from left to right, the width in SizeDelta is added to the
        // parent's, so 0 means exactly as wide, while 160 is the real height.
        Assert.Equal((new Vector2(0, 160), new Vector2(0, -10)), (header.SizeDelta, header.AnchoredPosition));

        var body = canvas.FindChild("body")!.Rect!;
        Assert.Equal((new Vector2(20, 0), new Vector2(-20, -160)), (body.OffsetMin, body.OffsetMax));

        var slider = canvas.FindChild("Image Slider")!;
        Assert.False(slider.ActiveSelf);
        Assert.Equal((new Vector2(0.5f, 0.5f), Vector2.One), (slider.Rect!.AnchorMin, slider.Rect.AnchorMax));
        // A UI node takes one number for rotation and turns about Z; the node3d below takes three,
        // one for each axis.
        Assert.Equal(90f, slider.Transform.LocalEulerAngles.Z, 3);
        // A single scale number reaches all three axes, Z included.
        Assert.Equal(new Vector3(2), slider.Transform.LocalScale);

        var model = roots[1];
        // A node3d has no Rect, so its position goes to the Transform instead of to an anchored
        // position.
        Assert.Null(model.Rect);
        Assert.Equal(new Vector3(1, 2, 3), model.Transform.LocalPosition);
        Assert.Equal(90f, model.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(1, 2, 3), model.Transform.LocalScale);
    }

    /// <summary>
    /// The vertical word comes first and the horizontal one second, with y growing upward. So
    /// bottom-stretch pins y at 0 and spans x from 0 to 1, while stretch-right spans y and pins x
    /// at 1. A preset without stretch gives the same point for both anchors.
    /// </summary>
    [Theory]
    [InlineData("stretch", 0, 0, 1, 1)]
    [InlineData("top-left", 0, 1, 0, 1)]
    [InlineData("bottom-right", 1, 0, 1, 0)]
    [InlineData("center", 0.5, 0.5, 0.5, 0.5)]
    [InlineData("bottom-stretch", 0, 0, 1, 0)]
    [InlineData("stretch-right", 1, 0, 1, 1)]
    public void AnchorPresets(string preset, float x0, float y0, float x1, float y1)
    {
        using var g = new TempGuide();
        var r = g.ScreenOf($"node a {{ anchors {preset} }}")[0].Rect!;
        Assert.Equal((new Vector2(x0, y0), new Vector2(x1, y1)), (r.AnchorMin, r.AnchorMax));
    }
}
