/*
 * Checks how templates are copied into screens: naming, overrides, references inside a copy,
 * nesting, recursion and the cache of parsed files. Most tests write templates into a TempGuide,
 * build a screen or template from them and look at the resulting nodes. Parsed text is shared
 * between builds, but the nodes are made anew each time, so changing a copy must not show in the
 * next one.
 */
using System.Numerics;
using Cicerone.Engine;
using Cicerone.Engine.ScreenFormat;

namespace Cicerone.Engine.Tests.ScreenFormat;

public class TemplateTests
{
    /// <summary>
    /// Page places Header, so one "use" of Page gives two levels of templates. Header's title
    /// carries two Probe values and loader a count and a reference, so that overriding one can be
    /// seen to leave the other alone.
    /// </summary>
    private static TempGuide Chrome() => new(
        ("templates/Header.template", """
            // The header bar: a title and a back button.
            anchors top-stretch
            size (0, 160)
            tag foreground
            node "title" { Probe { label "Title"; count 1 } }
            node "back" { Widget }
            """),
        ("templates/Page.template", """
            fill
            use "Header"
            node "body" {
                fill
                Probe { target ref "Header/title" }    // resolved inside the template
            }
            node "loader" { Probe { count 7; target ref "body" } }
            """));

    [Fact]
    public void CopiesBearTheTemplatesNameUnlessRenamed()
    {
        using var g = Chrome();
        var copy = g.Template("Header");
        Assert.Equal("Header", copy.Name);
        Assert.Equal("foreground", copy.Tag);

        var roots = g.ScreenOf("""
            node "Canvas" {
                use "Header"
                use "Header" as "footer" { anchors bottom-stretch; tag none }
            }
            """);
        var canvas = roots[0];
        Assert.Equal(new[] { "Header", "footer" }, canvas.Children.Select(c => c.Name));
        // The override's bottom-stretch replaces Header's top-stretch, whose minimum anchor would
        // be (0, 1).
        Assert.Equal(new Vector2(0, 0), canvas.Children[1].Rect!.AnchorMin);
        // "tag none" clears the tag that the template sets, leaving null rather than the text
        // "none".
        Assert.Null(canvas.Children[1].Tag);
        Assert.Equal("foreground", canvas.Children[0].Tag);

        // Every build is a fresh copy: changing one leaves the next untouched.
        copy.FindChild("title")!.GetComponent<Probe>()!.label = "changed";
        Assert.Equal("Title", g.Template("Header").FindChild("title")!.GetComponent<Probe>()!.label);
        Assert.Equal(2, g.Files.CachedFileCount); // Header and the screen, each parsed once
    }

    [Fact]
    public void NestedUseWithOverridesOnRootAndInside()
    {
        using var g = Chrome();
        // "at" reaches a node that the template already made, even one from the Header nested
        // within Page, while "node" adds a new one. Paths after "at" start at the copy's root, but
        // the reference given to loader starts at the screen's root "Canvas".
        var roots = g.ScreenOf("""
            use "Page" as "Canvas" {
                tag background
                at "Header/title" { Probe { label "Rooms" } }
                at "body" {
                    node "Image Slider" { Widget { text "slides" } }
                }
                at "loader" { Probe { target ref "Canvas/body/Image Slider" } }
                node "extra"
            }
            """);

        var canvas = Assert.Single(roots);
        Assert.Equal(("Canvas", "background"), (canvas.Name, canvas.Tag));
        // Nodes added by the override come after the template's own children, which keep their
        // order.
        Assert.Equal(new[] { "Header", "body", "loader", "extra" }, canvas.Children.Select(c => c.Name));

        var title = TempGuide.At(roots, "Canvas/Header/title");
        var probe = title.GetComponent<Probe>()!;
        Assert.Equal(("Rooms", 1), (probe.label, probe.count)); // overridden field changed, the other kept
        Assert.Single(title.Components);                       // an override changes the component, adds none

        var body = TempGuide.At(roots, "Canvas/body");
        // Page's own reference "Header/title" still finds its node, although the copy's root is
        // now called "Canvas".
        Assert.Same(title, body.GetComponent<Probe>()!.target);
        Assert.Equal("slides", body.FindChild("Image Slider")!.GetComponent<Widget>()!.text);

        var loader = TempGuide.At(roots, "Canvas/loader").GetComponent<Probe>()!;
        Assert.Equal(7, loader.count);
        Assert.Same(body.FindChild("Image Slider"), loader.target); // the screen's reference wins over the template's
    }

    [Fact]
    public void ThreeDimensionalTemplate()
    {
        // "template 3d" gives the root no Rect, so a position of three numbers is allowed. The
        // copy takes only the last part of the path "models/Vase" as its name.
        using var g = new TempGuide(("templates/models/Vase.template", "template 3d\nposition (0, 1, 0)\nnode3d \"mesh\""));
        var copy = g.Template("models/Vase");
        Assert.Equal("Vase", copy.Name);
        Assert.Null(copy.Rect);
        Assert.Equal(new Vector3(0, 1, 0), copy.Transform.LocalPosition);
    }

    [Fact]
    public void TemplateRecursionIsDetected()
    {
        using var g = new TempGuide(
            ("templates/A.template", "node \"x\" {\n  use \"B\"\n}"),
            ("templates/B.template", "\nuse \"A\""));
        var e = Assert.Throws<ScreenFormatException>(() => g.Template("A"));
        Assert.Equal("templates/B.template:2: template recursion: A -> B -> A", e.Message);

        // The chain starts at the first template placed, so entering the same loop from B gives B
        // -> A -> B, and the screen itself is not listed.
        var s = Assert.Throws<ScreenFormatException>(() => g.ScreenOf("node a { use \"B\" }"));
        Assert.Contains("template recursion: B -> A -> B", s.Message);
    }

    [Fact]
    public void ParsedFilesAreKeptUntilInvalidated()
    {
        using var g = new TempGuide(("screens/s.screen", "node \"one\""));
        Assert.Equal("one", g.Screen("s")[0].Name);
        // Write is used here because ScreenOf would also invalidate, and the stale result checked
        // next could not be seen.
        g.Write("screens/s.screen", "node \"two\"");
        Assert.Equal("one", g.Screen("s")[0].Name);
        g.Files.Invalidate();
        Assert.Equal("two", g.Screen("s")[0].Name);
    }
}
