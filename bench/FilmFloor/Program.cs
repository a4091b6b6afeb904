/*
 * Plays a film through LibVLC into a Raylib window. LibVLC calls back on its own threads: the
 * format callback allocates a pinned buffer, the lock callback hands out its address, and the
 * display callback raises newFrame. The main loop sees the flag, copies the buffer into a texture
 * and draws it until the window closes or the film ends. The callbacks must be set before Play,
 * and the player is stopped before the texture and window go.
 */
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Raylib_cs;

// FilmFloor FILM [CAPTIONS] [WIDTHxHEIGHT]: plays FILM (with CAPTIONS drawn in by LibVLC) in a window
// of that size (960x540 by default, the program's window turned for a film) and ends with the film.
if (args.Length < 1) { Console.Error.WriteLine("usage: FilmFloor FILM [CAPTIONS] [WIDTHxHEIGHT]"); return 2; }
var film = Path.GetFullPath(args[0]);
// An empty second argument means no captions, so a size can still be given: `FilmFloor film.mp4 ""
// 1280x720`. The path is made full because the Uri built from it below must be absolute.
var captions = args.Length > 1 && args[1].Length > 0 ? Path.GetFullPath(args[1]) : null;
var (winW, winH) = (960, 540);
// Only text with exactly one `x` matches; `1280` alone keeps 960x540.
if (args.Length > 2 && args[2].Split('x') is [var ws, var hs]) (winW, winH) = (int.Parse(ws), int.Parse(hs));

// Debian ships libvlc.so.5 only.
NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, (name, _, _) => name switch
{
    "libvlc" => NativeLibrary.Load("libvlc.so.5"),
    "libvlccore" => NativeLibrary.Load("libvlccore.so.9"),
    _ => IntPtr.Zero,
});

Raylib.SetTraceLogLevel(TraceLogLevel.None);
Raylib.InitWindow(winW, winH, "film floor");
Raylib.SetTargetFPS(60);

Core.Initialize();
using var vlc = new LibVLC("--quiet", "--no-xlib", "--no-lua", "--no-stats", "--no-osd", "--no-video-title-show",
    "--no-snapshot-preview", "--avcodec-hw=none", "--no-sub-autodetect-file", "--aout=alsa");
using var media = new Media(vlc, film, FromType.FromPath);
if (captions != null) media.AddSlave(MediaSlaveType.Subtitle, 4, new Uri(captions).AbsoluteUri);
using var player = new MediaPlayer(media);

// One pinned RGBA buffer the decoder writes into; the loop copies it into the texture when a new frame is in.
var gate = new object();
byte[] pixels = [];
IntPtr address = IntPtr.Zero;
int frameW = 0, frameH = 0, newFrame = 0, ended = 0;

MediaPlayer.LibVLCVideoFormatCb format = (ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines) =>
{
    // The size LibVLC proposes is only the fallback; the first video track with a known width
    // decides.
    var (w, h) = ((int)width, (int)height);
    foreach (var t in media.Tracks)
        if (t.TrackType == TrackType.Video && t.Data.Video.Width > 0) { (w, h) = ((int)t.Data.Video.Width, (int)t.Data.Video.Height); break; }
    Marshal.Copy("RGBA"u8.ToArray(), 0, chroma, 4);
    // Four bytes a pixel without padding, as UpdateTexture expects: a width of 960 gives a pitch
    // of 3840.
    width = (uint)w; height = (uint)h; pitches = (uint)(w * 4); lines = (uint)h;
    lock (gate)
    {
        // Pinned, so the collector does not move the array while native code writes to its
        // address.
        pixels = GC.AllocateArray<byte>(w * h * 4, pinned: true);
        address = Marshal.UnsafeAddrOfPinnedArrayElement(pixels, 0);
        (frameW, frameH) = (w, h);
    }
    // The number of picture buffers; 0 would tell LibVLC that the setup failed.
    return 1;
};
MediaPlayer.LibVLCVideoCleanupCb cleanup = (ref IntPtr opaque) => { };
MediaPlayer.LibVLCVideoLockCb lockCb = (opaque, planes) => { Marshal.WriteIntPtr(planes, address); return IntPtr.Zero; };
MediaPlayer.LibVLCVideoUnlockCb unlock = (opaque, picture, planes) => { };
MediaPlayer.LibVLCVideoDisplayCb display = (opaque, picture) => Volatile.Write(ref newFrame, 1);
player.SetVideoFormatCallbacks(format, cleanup);
player.SetVideoCallbacks(lockCb, unlock, display);
// Only sets a flag, since calling back into LibVLC from its own event thread can deadlock.
player.EndReached += (_, _) => Volatile.Write(ref ended, 1);
player.Play();

Texture2D texture = default;
while (!Raylib.WindowShouldClose() && Volatile.Read(ref ended) == 0)
{
    // Reads and clears the flag in one step; several pictures arriving between two passes cost one
    // upload.
    if (Interlocked.Exchange(ref newFrame, 0) == 1)
    {
        lock (gate)
        {
            if (texture.Id == 0 || texture.Width != frameW || texture.Height != frameH)
            {
                if (texture.Id != 0) Raylib.UnloadTexture(texture);
                var image = Raylib.GenImageColor(frameW, frameH, Color.Black);
                texture = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            }
            unsafe { fixed (byte* p = pixels) Raylib.UpdateTexture(texture, p); }
        }
    }
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    if (texture.Id != 0)
    {
        // The picture fitted into the window, keeping its shape.
        var scale = Math.Min(winW / (float)texture.Width, winH / (float)texture.Height);
        // A 1920x800 film in 960x540 has scale min(0.5, 0.675) = 0.5 and is drawn 960x400, with 70
        // black rows above and below.
        var (w, h) = (texture.Width * scale, texture.Height * scale);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle((winW - w) / 2, (winH - h) / 2, w, h), System.Numerics.Vector2.Zero, 0, Color.White);
    }
    Raylib.EndDrawing();
}
player.Stop();
if (texture.Id != 0) Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
// LibVLC holds only native pointers to these delegates, which the collector cannot see, so they
// are kept reachable until playback has stopped.
GC.KeepAlive(format); GC.KeepAlive(cleanup); GC.KeepAlive(lockCb); GC.KeepAlive(unlock); GC.KeepAlive(display);
return 0;
