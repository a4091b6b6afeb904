using Cicerone.Engine;
using Cicerone.Engine.ScreenFormat;

namespace Cicerone.Engine.Tests.ScreenFormat;

/// <summary>A screen read ahead on the thread pool builds exactly as one read at its build, faults included.</summary>
public class ReadAheadTests
{
    private static readonly (string, string)[] Files =
    {
        ("templates/Header.template", """
            anchors top-stretch
            node "title" { Probe { label "Title"; count 1 } }
            """),
        ("templates/Page.template", """
            fill
            use "Header"
            node "body" { fill; Probe { target ref "Header/title" } }
            """),
        ("templates/Row.template", """node "cell" { Widget }"""),
        ("screens/main.screen", """
            use "Page" as "Canvas" {
                at "body" { node "Toast" { Probe { label "Press back"; count 3 } } }
            }
            """),
    };

    private static string Shape(Node n) =>
        n.Name + "[" + string.Join(",", n.Components.Select(c => c.GetType().Name)) + "](" + string.Join(" ", n.Children.Select(Shape)) + ")";

    [Fact]
    public void AScreenReadAheadBuildsAsOneReadAtItsBuild()
    {
        using var cold = new TempGuide(Files);
        var expected = string.Join(" ", cold.Screen("main").Select(Shape));

        using var g = new TempGuide(Files);
        g.Files.ReadAhead("main", g.Root, ["Row"]);
        var built = string.Join(" ", g.Screen("main").Select(Shape));

        Assert.Equal(expected, built);
        Assert.Equal(4, g.Files.CachedFileCount); // the screen, the two templates it places, and the one named
        Assert.Empty(g.Sink.Lines);
    }

    // The read-ahead says nothing and throws nothing; the build meets each fault as it would have.
    [Theory]
    [InlineData("use \"Page\" {\n  Probe { count \"many\" }\n}\n")]     // a value of the wrong kind
    [InlineData("node \"a\" { Probee { } }\n")]                            // an unknown component
    [InlineData("use \"Missing\"\n")]                                       // a template not there
    [InlineData("node \"a\" {\n")]                                          // a block not closed
    public void AFaultyScreenReadAheadFailsAtItsBuildAsItWouldHave(string screen)
    {
        var files = Files.Append(("screens/bad.screen", screen)).ToArray();
        using var cold = new TempGuide(files);
        var expected = Assert.Throws<ScreenFormatException>(() => cold.Screen("bad")).Message;

        using var g = new TempGuide(files);
        g.Files.ReadAhead("bad", g.Root, ["Missing too"]);
        var failure = Assert.Throws<ScreenFormatException>(() => g.Screen("bad"));

        Assert.Equal(expected, failure.Message);
        Assert.Equal(cold.Sink.Lines, g.Sink.Lines);
    }
}
