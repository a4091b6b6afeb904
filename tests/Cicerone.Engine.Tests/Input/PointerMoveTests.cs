using System.Numerics;

namespace Cicerone.Engine.Tests.Input;

public class PointerMoveTests
{
    // Each row: the pointer positions a device reports frame by frame (null: a stand-in while the device does
    // not know, as a window still opening), and the pointer move the last frame reports.
    public static TheoryData<Vector2?[], Vector2, bool> Cases => new()
    {
        // A window's first real reading after stand-ins is where the pointer is, not a move: the frame is quiet.
        { new Vector2?[] { null, new(300, 400) }, Vector2.Zero, true },
        { new Vector2?[] { null, null, new(300, 400) }, Vector2.Zero, true },
        // From then on moves count as ever.
        { new Vector2?[] { null, new(300, 400), new(310, 395) }, new(10, -5), false },
        { new Vector2?[] { new(0, 0), new(20, 30) }, new(20, 30), false },
        { new Vector2?[] { new(20, 30), new(20, 30) }, Vector2.Zero, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AMoveIsCountedOnlyBetweenPositionsTheDeviceKnew(Vector2?[] frames, Vector2 move, bool quiet)
    {
        var state = new InputState();
        for (var i = 0; i < frames.Length; i++)
            state.SetFrame(new RawInput { PointerPosition = frames[i] ?? new Vector2(0, 960), PointerUnknown = frames[i] == null, FirstFrame = i == 0 });

        Assert.Equal(move, state.PointerDelta);
        Assert.Equal(move.X / 10f, state.GetAxis("Mouse X"));
        Assert.Equal(quiet, state.IsQuiet);
    }
}
