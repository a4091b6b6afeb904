using System.Numerics;
using Cicerone.Engine.Raylib;
using RlColor = Raylib_cs.Color;

namespace Cicerone.Guide.Tests.Window;

/// <summary>
/// The window renderer draws a page's opaque backdrop as the frame's clear: only a plain quad that
/// hides every pixel under one opaque colour may be taken for one, whichever way its corners run.
/// </summary>
public class BackdropClearTests
{
    private static readonly Vector2 Window = new(960, 540);

    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, byte, bool> Quads => new()
    {
        { "the window exactly", new(0, 0), new(960, 0), new(960, 540), new(0, 540), 255, true },
        { "a canvas a rounding short of the edges", new(0.2f, 0.3f), new(959.7f, 0.3f), new(959.7f, 539.8f), new(0.2f, 539.8f), 255, true },
        { "larger than the window", new(-50, -50), new(1010, -50), new(1010, 590), new(-50, 590), 255, true },
        { "mirrored (right to left)", new(960, 0), new(0, 0), new(0, 540), new(960, 540), 255, true },
        { "translucent", new(0, 0), new(960, 0), new(960, 540), new(0, 540), 254, false },
        { "a pixel short on the right", new(0, 0), new(959, 0), new(959, 540), new(0, 540), 255, false },
        { "a bar at the bottom", new(0, 440), new(960, 440), new(960, 540), new(0, 540), 255, false },
        { "turned a little", new(0, -1), new(960, 1), new(960, 541), new(0, 539), 255, false },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void OnlyAnOpaqueQuadOverTheWholeWindowIsABackdrop(string what, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, byte alpha, bool backdrop)
    {
        Assert.True(RaylibRenderer.IsBackdrop(tl, tr, br, bl, new RlColor((byte)0, (byte)0, (byte)0, alpha), Window) == backdrop, what);
    }
}
