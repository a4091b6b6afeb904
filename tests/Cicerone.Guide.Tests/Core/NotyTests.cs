/*
 * Shows toasts through `Noty.Show` in a guide started from a temporary folder, lets simulated time
 * pass and then looks for the "Noty" node in the world.
 */
using Cicerone.Engine;
using Cicerone.Guide.Chrome;
using Cicerone.Guide.Tests.Fixtures;
using UiImage = Cicerone.Engine.Image;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Core;

/// <summary>`Noty`: toasts that never time out, their close buttons and their placement.</summary>
[Collection(ProcessWideState.Name)]
public sealed class NotyTests : IDisposable
{
    private readonly TempGuide guide = TempGuide.Core();

    public void Dispose() => guide.Dispose();

    // Children 2 and 3 of the template are the close buttons.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void ATimeoutOfZeroStaysUntilAButtonClosesIt(int button)
    {
        using var g = guide.Start();
        Noty.Show(g.World, "Saved", 0, "ui/Info", 1, 0, 0);
        g.Seconds(30);
        var toast = Assert.Single(g.World.FindAll("Noty"));
        // The last three arguments of `Show`, 1, 0, 0, come back as red, green and blue; the alpha
        // is 220 of 255.
        Assert.Equal(new Color(1, 0, 0, 220f / 255f), toast.GetComponent<UiImage>()!.color);

        toast.GetChild(button).GetComponent<Cicerone.Engine.Button>()!.Press();
        g.Frames(1);
        Assert.False(toast.Exists());
    }

    [Fact]
    public void WithoutABodyUnderTheCanvasTheToastGoesUnderTheCanvas()
    {
        using var g = guide.Start();
        // Renaming the node leaves nothing called "body" to hang the toast under, which forces the
        // fallback to the canvas.
        g.Find("body").Name = "page";
        Noty.Show(g.World, "x", 5, "ui/Info", 0, 0, 0);
        Assert.Equal("Canvas", Assert.Single(g.World.FindAll("Noty")).Parent?.Name);
    }
}
