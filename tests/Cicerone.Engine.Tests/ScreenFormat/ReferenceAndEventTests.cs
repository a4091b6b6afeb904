/*
 * Checks how a built screen is wired together: "ref" values that put nodes, components or
 * transforms into fields, and "+=" lines that bind component methods to event lists. Each test
 * builds a small tree through TempGuide, then compares object identity or invokes the events and
 * reads what the Probe methods recorded. The counters on a Probe add up over a test, so the order
 * of the Invoke calls matters for the expected numbers.
 */
using Cicerone.Engine;

namespace Cicerone.Engine.Tests.ScreenFormat;

public class ReferenceAndEventTests
{
    [Fact]
    public void NodeAndComponentReferences()
    {
        using var g = new TempGuide(("templates/Row.template", """
            node "label" { Widget }
            Probe { widget ref "label"; target ref "" }
            """));
        // The paths are written on "dots". A bare "slider" finds its sibling, ".." and "./.." both
        // give the parent "body", and "Other" is a root that comes later in the text, so a
        // reference may point forward.
        var roots = g.ScreenOf("""
            node "Canvas" {
                node "body" {
                    node "slider" { Widget }
                    node "dots" {
                        Probe {
                            target ref "Canvas/body/slider"
                            widget ref "slider"
                            place ref ".."
                            nodes [ref "./..", ref "../slider", ref "Other"]
                        }
                    }
                }
            }
            node "Other" { use "Row" as "row 1" }
            """);

        var body = TempGuide.At(roots, "Canvas/body");
        var slider = body.FindChild("slider")!;
        var p = body.FindChild("dots")!.GetComponent<Probe>()!;
        Assert.Same(slider, p.target);
        Assert.Same(slider.GetComponent<Widget>(), p.widget);   // a component field takes the node's component of its type
        Assert.Same(body.Transform, p.place);
        Assert.Equal(new[] { body, slider, roots[1] }, p.nodes);

        // Inside a template paths start at its root, so renaming the copy keeps them valid.
        var row = TempGuide.At(roots, "Other/row 1");
        var rp = row.GetComponent<Probe>()!;
        // The empty path in the template stands for the template's own root, here the copy renamed
        // to "row 1".
        Assert.Same(row, rp.target);
        Assert.Same(row.FindChild("label")!.GetComponent<Widget>(), rp.widget);
    }

    [Fact]
    public void EventBindingsAddDeclaredHandlersThatCallTheMethods()
    {
        using var g = new TempGuide();
        var roots = g.ScreenOf("""
            node "Canvas" {
                node "logic" { Probe }
                node "button" {
                    Widget {
                        onClick += "Canvas/logic" Probe.Hit
                        onClick += "logic" Probe.Say("back")
                        onValueChanged += "logic" Probe.Take
                        onValueChanged += "logic" Probe.Hit
                        onValueChanged += "logic" Probe.Count(10)
                        onValueChanged += "logic" Probe.Count("ten")
                        onValueChanged += "logic" Probe.Any
                        lazy += Probe.Hit
                    }
                    Probe
                }
            }
            """);
        var logic = TempGuide.At(roots, "Canvas/logic").GetComponent<Probe>()!;
        var button = TempGuide.At(roots, "Canvas/button");
        var w = button.GetComponent<Widget>()!;
        // Bindings from the screen count as declared handlers, apart from those that code adds
        // with AddListener.
        Assert.Equal((2, 0), (w.onClick.DeclaredCount, w.onClick.RuntimeCount));

        w.onClick.AddListener(() => { });
        w.onClick.RemoveRuntimeHandlers();   // the screen's own wiring stays
        w.onClick.Invoke();
        Assert.Equal((1, "back"), (logic.hits, logic.lastText));

        // The handlers run on top of the one hit from onClick: Hit makes 2 and Count(10) makes 12.
        // The literal picks the overload, so Count("ten") sets lastText instead, and Any, bound
        // after it, overwrites that with the event's own value.
        w.onValueChanged.Invoke(0.75f);
        Assert.Equal((0.75f, 12, "any 0.75"), (logic.lastValue, logic.hits, logic.lastText));
        Assert.Equal(5, w.onValueChanged.DeclaredCount);

        // No path: a method of the node's own component; a null event list field is created.
        w.lazy!.Invoke();
        // The button's own Probe took this hit, not the one on "logic", which has the counts from
        // above.
        Assert.Equal(1, button.GetComponent<Probe>()!.hits);
    }
}
