using System.Runtime.InteropServices;
using Cicerone.Engine;
using LibVLCSharp.Shared;

namespace Cicerone.Components.Video;

/// <summary>
/// Films through the system's LibVLC (Debian's libvlc5 and its plugins): local files and http(s)
/// streams, decoded into memory and uploaded as one texture per shown frame, with the film's sound on
/// LibVLC's own audio output and captions drawn into the frames by LibVLC. One LibVLC instance is made
/// when the first film opens, off the frame loop, so a visit without films never starts LibVLC and its
/// end never waits for it (with the plugin cache setup writes, making it opens only the plugins a film
/// needs).
/// </summary>
public sealed class LibVlcVideoBackend : IVideoBackend, IDisposable
{
    private readonly DebugLog log;
    private readonly Lazy<LibVLC?> instance;
    private readonly bool withSound;
    private readonly List<LibVlcVideoStream> streams = new();

    /// <param name="withSound">False sends the films' sound nowhere (LibVLC's dummy output).</param>
    public LibVlcVideoBackend(DebugLog log, bool withSound = true)
    {
        this.log = log;
        this.withSound = withSound;
        instance = new Lazy<LibVLC?>(Create, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Whether the system's LibVLC can be loaded at all (checked without making an instance).</summary>
    public static bool IsAvailable => LibVlcLibrary.TryLoad(out _);

    /// <summary>Whether the LibVLC instance has been asked for (by a film).</summary>
    internal bool IsMade => instance.IsValueCreated;

    public IVideoStream? Open(string fileOrAddress, string? captionFile, IAssetLoader textures, HandBack handBack)
    {
        if (!LibVlcLibrary.TryLoad(out var why)) { log.Warning($"Video: LibVLC not loaded ({why})."); return null; }
        // Each film is held here until LibVLC has let go of it, so the end of the program can wait for that.
        var stream = new LibVlcVideoStream(instance, textures, fileOrAddress, captionFile, handBack, LetGo);
        lock (streams) streams.Add(stream);
        return stream;
    }

    private void LetGo(LibVlcVideoStream stream)
    {
        lock (streams) streams.Remove(stream);
    }

    /// <summary>Films opened and not yet let go of by LibVLC.</summary>
    public int OpenFilms { get { lock (streams) return streams.Count; } }

    private LibVLC? Create()
    {
        // Without the library there is nothing to make; the film's opening says so.
        if (!LibVlcLibrary.TryLoad(out _)) return null;
        try
        {
            Core.Initialize();
            var options = new List<string>
            {
                "--quiet", "--no-xlib", "--no-lua", "--no-stats", "--no-osd", "--no-video-title-show",
                "--no-snapshot-preview", "--avcodec-hw=none",
                // Captions come only from the file the guide names for the film.
                "--no-sub-autodetect-file",
                withSound ? "--aout=alsa" : "--aout=dummy",
            };
            return new LibVLC(options.ToArray());
        }
        catch (Exception e)
        {
            log.Error($"Video: LibVLC could not start: {e.Message}");
            return null;
        }
    }

    /// <summary>Closes every film still open, waits (a few seconds at most) until LibVLC has let go of them, then ends LibVLC.</summary>
    public void Dispose()
    {
        LibVlcVideoStream[] open;
        lock (streams) { open = streams.ToArray(); streams.Clear(); }
        foreach (var s in open) s.Dispose();
        var closing = Task.WhenAll(open.Select(s => s.Closed));
        if (!closing.Wait(TimeSpan.FromSeconds(5))) { log.Warning("Video: LibVLC did not let go of its films; left running."); return; }
        if (instance.IsValueCreated) instance.Value?.Dispose();
    }
}

/// <summary>
/// Debian ships LibVLC as libvlc.so.5 (the unversioned name comes only with the -dev package), so the
/// binding's "libvlc" is pointed at it once per process.
/// </summary>
internal static class LibVlcLibrary
{
    private static readonly object gate = new();
    private static bool tried;
    private static string? failure;

    public static bool TryLoad(out string? why)
    {
        lock (gate)
        {
            if (!tried)
            {
                tried = true;
                try
                {
                    NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, Resolve);
                    if (!NativeLibrary.TryLoad("libvlc.so.5", out _) && !NativeLibrary.TryLoad("libvlc.so", out _))
                        failure = "libvlc.so.5 not found (Debian package libvlc5)";
                }
                catch (InvalidOperationException e) { failure = e.Message; }
            }
            why = failure;
            return failure == null;
        }
    }

    private static IntPtr Resolve(string name, System.Reflection.Assembly assembly, DllImportSearchPath? path)
    {
        var soname = name switch { "libvlc" => "libvlc.so.5", "libvlccore" => "libvlccore.so.9", _ => null };
        if (soname == null) return IntPtr.Zero;
        return NativeLibrary.TryLoad(soname, out var handle) ? handle : IntPtr.Zero;
    }
}
