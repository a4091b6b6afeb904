namespace Cicerone.Engine;

/// <summary>
/// A narration decoded in managed code: interleaved float samples from -1 to 1, read in order, with
/// seeking. Made by <see cref="SoundFile"/>, which has checked the file's headers and limits first.
/// </summary>
public abstract class SoundDecoder : IDisposable
{
    public abstract int Channels { get; }
    public abstract int SampleRate { get; }

    /// <summary>Length in seconds as the file's headers give it (the decoded sound may end a little sooner).</summary>
    public abstract double LengthSeconds { get; }

    /// <summary>
    /// Fills <paramref name="samples"/> (a whole number of frames) with the next samples; returns how many
    /// it wrote, 0 at the end. Throws <see cref="SoundFormatException"/> (or the decoder's own exception)
    /// on data that does not decode.
    /// </summary>
    public abstract int Read(Span<float> samples);

    /// <summary>Goes to <paramref name="seconds"/> from the start (clamped to the sound).</summary>
    public abstract void Seek(double seconds);

    public abstract void Dispose();
}

/// <summary>A sound file that does not decode, with the reason in words a guide author can act on.</summary>
public sealed class SoundFormatException : Exception
{
    public SoundFormatException(string message) : base(message) { }
}
