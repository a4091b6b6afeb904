using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// Presses and releases of the primary button as the window reported them, in order, each with where
/// the pointer was, played back one per frame: a click shorter than a frame (press and release between
/// two polls) becomes a press frame and a release frame, so everything that reads the pointer once a
/// frame sees it, and several clicks in one frame follow one another. With nothing queued the device's
/// own state stands. Events may be added from the window's event callback; frames take them on the
/// main thread.
/// </summary>
public sealed class ButtonEdges
{
    /// <summary>Edges kept at most; beyond that new ones are dropped and the device's state takes over again.</summary>
    public const int Capacity = 64;

    private readonly Queue<(bool down, Vector2 at)> edges = new();

    public int Count { get { lock (edges) return edges.Count; } }

    public void Add(bool down, Vector2 at)
    {
        lock (edges)
            if (edges.Count < Capacity) edges.Enqueue((down, at));
    }

    /// <summary>
    /// This frame's button and pointer: the next queued edge and its position, or, with none queued,
    /// the device's <paramref name="held"/> and <paramref name="position"/> as they are.
    /// </summary>
    public void Next(ref bool held, ref Vector2 position)
    {
        lock (edges)
        {
            if (edges.Count == 0) return;
            (held, position) = edges.Dequeue();
        }
    }

    public void Clear()
    {
        lock (edges) edges.Clear();
    }
}
