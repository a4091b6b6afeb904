using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Platform;

namespace Cicerone.Guide.Pages;

/// <summary>The position dots of an image slider: the dot of the cell on show is in the foreground colour.</summary>
public class DotsCheckScript : Behaviour
{
    /// <summary>The container of the dots ("Dots").</summary>
    public Node? parent;
    public ISnapScroller? sss;
    public int lastIndex;

    protected override void Start()
    {
        var slider = World.Find("Image Slider");
        if (slider == null) return;
        sss = PlatformComponents.On<ISnapScroller>(slider);
        if (parent == null || parent.ChildCount == 0) return;
        Tint(parent.GetChild(0), "foreground");
        Slide();
    }

    /// <summary>Brings the dots up to date with the scroller; bound to its settle notification.</summary>
    public void Slide()
    {
        if (sss == null || parent == null) return;
        var a = sss.ActualIndex;
        if (a == lastIndex) return;
        var i = DotIndex(a, sss.ElementCount);
        UpdateDots(parent, i);
        lastIndex = i;
        Log.Write("SLIDE");
    }

    /// <summary>The dot of an actual index: truncating remainder, then moved into range once when negative.</summary>
    public static int DotIndex(int actual, int count)
    {
        var i = count == 0 ? actual : actual % count;
        if (i < 0) i = count == 0 ? i + count : (i + count) % count;
        return i;
    }

    public void UpdateDots(Node dots, int actualIndex)
    {
        for (var k = 0; k < dots.ChildCount; k++)
            Tint(dots.GetChild(k), k == actualIndex ? "foreground" : "background");
    }

    private static void Tint(Node dot, string role)
    {
        if (dot.GetComponent<UiImage>() is { } image) image.color = SettingsLoader.Role(role);
    }
}
