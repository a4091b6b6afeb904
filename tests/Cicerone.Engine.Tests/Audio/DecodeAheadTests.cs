namespace Cicerone.Engine.Tests.Audio;

/// <summary>Narrations are decoded ahead on a thread of their own; the frame loop takes what is there, in order.</summary>
public class DecodeAheadTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("cicerone-ahead-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private SoundFile Sine()
    {
        var path = Path.Combine(folder, "sine.wav");
        File.WriteAllBytes(path, WavBytes.Sine().Build());
        return SoundFile.Open(GuideFile.Check("sine.wav", path, FileKind.Narration, out _)!, out _)!;
    }

    /// <summary>Takes samples until <paramref name="count"/> are in, or the sound is over; waits for the decoder, never for long.</summary>
    private static List<float> TakeAll(DecodeAhead feed, int count = int.MaxValue)
    {
        var taken = new List<float>();
        var chunk = new float[500];
        var deadline = DateTime.UtcNow.AddMinutes(1); // a decoder that stalls fails the test instead of hanging it
        while (taken.Count < count && !feed.Finished && DateTime.UtcNow < deadline)
        {
            var n = feed.Take(chunk.AsSpan(0, Math.Min(chunk.Length, count - taken.Count)));
            if (n == 0) Thread.Sleep(1);
            taken.AddRange(chunk.AsSpan(0, n).ToArray());
        }
        return taken;
    }

    [Fact]
    public void EverySampleComesOnceInOrderAndTheSoundEnds()
    {
        using var feed = new DecodeAhead(Sine(), 0);
        var samples = TakeAll(feed);
        Assert.True(feed.Finished);
        Assert.Null(feed.Failure);
        Assert.Equal(8000, samples.Count);
        for (var i = 0; i < samples.Count; i += 97) Assert.Equal(WavBytes.Sample(i, 8000), samples[i], tolerance: 1e-4);
        Assert.Equal(1.0, feed.Position, 6);
    }

    [Fact]
    public void ASeekDropsWhatWasDecodedAndGoesOnFromThere()
    {
        using var feed = new DecodeAhead(Sine(), 0.25);
        Assert.Equal(WavBytes.Sample(2000, 8000), TakeAll(feed, 1)[0], tolerance: 1e-4);

        feed.Seek(0.75);
        Assert.Equal(0.75, feed.Position, 6);
        var rest = TakeAll(feed);
        Assert.Equal(2000, rest.Count);
        Assert.Equal(WavBytes.Sample(6000, 8000), rest[0], tolerance: 1e-4);
        Assert.Equal(1.0, feed.Position, 6);
    }

    [Fact]
    public void AFileThatGoesBadAfterItsCheckEndsTheSoundWithTheReason()
    {
        var sound = Sine();
        File.WriteAllBytes(Path.Combine(folder, "sine.wav"), new byte[100]);
        using var feed = new DecodeAhead(sound, 0);
        Assert.Empty(TakeAll(feed));
        Assert.True(feed.Finished);
        Assert.NotNull(feed.Failure);
    }

    // One byte changed in a page in the middle: NVorbis reads the page as the end of the stream.
    [Fact]
    public void AnOggNarrationDamagedInTheMiddleEndsThereWithTheReason()
    {
        var bytes = File.ReadAllBytes(Path.Combine(Imaging.PictureFuzzTests.DemoGuide(), "audio", "en", "welcome.ogg"));
        bytes[20000] ^= 0x55;
        var path = Path.Combine(folder, "damaged.ogg");
        File.WriteAllBytes(path, bytes);
        var sound = SoundFile.Open(GuideFile.Check("damaged.ogg", path, FileKind.Narration, out _)!, out var fault);
        Assert.True(sound != null, fault);
        using var feed = new DecodeAhead(sound!, 0);
        var seconds = TakeAll(feed).Count / (double)sound!.SampleRate;
        Assert.InRange(seconds, 1, sound.LengthSeconds - 2);
        Assert.Contains("the rest does not decode", feed.Failure);
    }
}
