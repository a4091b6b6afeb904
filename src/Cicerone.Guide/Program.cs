using Cicerone.Components.Video;
using System.Globalization;
using Cicerone.Components.Ar;
using Cicerone.Engine;
using Cicerone.Engine.Raylib;
using Cicerone.Engine.Scripting;

namespace Cicerone.Guide;

public static class Program
{
    public const string DefaultGuide = "guides/demo";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The whole program: 0 when it ends normally or its script passes, 1 on a failure, 2 on bad arguments.</summary>
    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var cl = CommandLine.Parse(args, out var error);
        if (cl == null)
        {
            stderr.WriteLine(error);
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }

        var guide = ResolveGuide(cl.Guide);
        if (guide == null)
        {
            stderr.WriteLine($"guide folder not found: {cl.Guide}");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }

        // The tour is read in full before anything starts, so a bad line fails at once.
        Script? script = null;
        if (cl.Script != null)
        {
            try { script = ScriptParser.ParseFile(cl.Script); }
            catch (ScriptException e) { stderr.WriteLine(e.Message); return 1; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"script not readable: {cl.Script}: {e.Message}");
                return 2;
            }
        }

        using var logFile = new FileSink(FileSink.DefaultPath());
        var log = new DebugLog(new StderrSink(), logFile);
        if (!Directory.Exists(guide)) log.Warning($"Guide folder not found: {guide}");

        var settings = StoredSettings.ForGuide(guide, log, cl.SettingsDir);
        // The visitor's language choice lives in the stored settings; --language makes that choice up front.
        if (cl.Language != null) settings.SetString("language", cl.Language);

        var parts = ComposeParts(cl, log);

        GameHost host;
        try
        {
            host = new GameHost(new GameHostOptions
            {
                GuideFolder = guide,
                Log = log,
                Headless = cl.Headless,
                Width = cl.Width,
                Height = cl.Height,
                Settings = settings,
                Parts = parts,
                ScreenSource = GuideApp.CreateScreenSource(),
                FirstScreen = "main",
                KeepLogLines = script != null,
                // The application's frame hooks, added once the world exists and before "main" loads.
                Configure = GuideApp.Configure,
            });
            // Film frames become textures of the window (or of the headless back end) the host made;
            // LibVLC itself is made once the first page is on screen.
            if (parts.Get<IVideoBackend>() is LibVlcVideoBackend films)
            {
                films.Textures = host.World.Backend.Assets;
                films.WarmAfterFirstFrame(host.World);
            }
        }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine(e.Message);
            return 1;
        }

        using (host)
        {
            return host.Run(script, stdout, stderr);
        }
    }

    // ---- the platform pieces ----

    /// <summary>
    /// The platform pieces this machine has, one small block each (film playback, camera, map
    /// sources). A piece the machine lacks is left out, and its users do without it. The command line
    /// and the log are there for the pieces' own options and messages.
    /// </summary>
    internal static PlatformParts ComposeParts(CommandLine cl, DebugLog log)
    {
        var parts = new PlatformParts();
        // Films through the system's LibVLC, when it is there; the program runs without films otherwise.
        if (LibVlcVideoBackend.IsAvailable)
        {
            parts.Add<IVideoBackend>(new LibVlcVideoBackend(log));
        }

        // The AR page's camera: --camera names a video device number or a video file standing in for
        // one; without it, the first webcam if there is one.
        var camera = cl.Camera switch
        {
            null => CameraSource.FindDevice(),
            var d when int.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out var device) => new CameraSource(device, null),
            var f when File.Exists(f) => new CameraSource(null, Path.GetFullPath(f)),
            var f => Missing(f),
        };
        if (camera != null) parts.Add(camera);

        // Map tiles and web queries: one HTTP client for the program's life.
        parts.Add(Cicerone.Components.Map.MapHttp.CreateDefault());
        return parts;

        CameraSource? Missing(string file)
        {
            log.Warning($"--camera: no video file \"{file}\"; the AR page uses the guide's own.");
            return null;
        }
    }

    // ---- the guide folder ----

    /// <summary>
    /// The guide folder: as given, or the default "guides/demo" from the current folder, else from
    /// the repository the program was built in (found above the executable). Null when a folder was
    /// given and does not exist.
    /// </summary>
    internal static string? ResolveGuide(string? given)
    {
        if (given != null) return Directory.Exists(given) ? Path.GetFullPath(given) : null;
        if (Directory.Exists(DefaultGuide)) return Path.GetFullPath(DefaultGuide);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, DefaultGuide);
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "Cicerone.slnx"))) return candidate;
        }
        // Not there yet: the program still starts, on an empty guide, and says so in the log.
        return Path.GetFullPath(DefaultGuide);
    }
}
