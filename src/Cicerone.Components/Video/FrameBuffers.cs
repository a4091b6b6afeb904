using System.Runtime.InteropServices;

namespace Cicerone.Components.Video;

/// <summary>
/// Three pinned RGBA frame buffers handed between a decoder's threads and the frame loop: one being
/// written, the newest finished one, and one being uploaded. One lock guards only the indices, so
/// neither side waits for the other's copy, and nothing is allocated once the size is set.
/// </summary>
internal sealed class FrameBuffers
{
    private readonly object gate = new();
    private byte[][] buffers = Array.Empty<byte[]>();
    private IntPtr[] addresses = Array.Empty<IntPtr>();
    private int width, height;
    private int ready = -1, uploading = -1;

    /// <summary>Decoder side: new buffers for a frame size (the old ones stay valid for an upload under way).</summary>
    public void SetSize(int w, int h)
    {
        var made = new byte[3][];
        var at = new IntPtr[3];
        for (var i = 0; i < 3; i++)
        {
            made[i] = GC.AllocateArray<byte>(w * h * 4, pinned: true);
            at[i] = Marshal.UnsafeAddrOfPinnedArrayElement(made[i], 0);
        }
        lock (gate)
        {
            buffers = made;
            addresses = at;
            (width, height) = (w, h);
            ready = uploading = -1;
        }
    }

    /// <summary>Decoder side: a buffer to write the next frame into, neither the newest nor the one being uploaded.</summary>
    public int Lock(out IntPtr address)
    {
        lock (gate)
        {
            var i = 0;
            while (i == ready || i == uploading) i++;
            address = addresses.Length > i ? addresses[i] : IntPtr.Zero;
            return i;
        }
    }

    /// <summary>Decoder side: the frame in buffer <paramref name="index"/> is complete and is now the newest.</summary>
    public void Display(int index)
    {
        lock (gate) ready = index;
    }

    /// <summary>Frame loop: the newest frame since the last take, held until <see cref="Release"/>; false when none came.</summary>
    public bool TryTake(out byte[] pixels, out int w, out int h)
    {
        lock (gate)
        {
            if (ready < 0 || ready >= buffers.Length) { pixels = Array.Empty<byte>(); w = h = 0; return false; }
            uploading = ready;
            ready = -1;
            pixels = buffers[uploading];
            (w, h) = (width, height);
            return true;
        }
    }

    public void Release()
    {
        lock (gate) uploading = -1;
    }
}
