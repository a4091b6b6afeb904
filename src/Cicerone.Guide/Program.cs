using Cicerone.Components.Video;
using System.Globalization;
using Cicerone.Components.Ar;
using Cicerone.Engine;
using Cicerone.Engine.Raylib;
using Cicerone.Engine.ScreenFormat;
using Cicerone.Engine.Scripting;
using Cicerone.Guide.Authoring;
using Cicerone.Guide.Chrome;
using Cicerone.Guide.Content;

namespace Cicerone.Guide;

public static class Program
{
    public const string DefaultGuide = "guides/demo";

    /// <summary>The screen a guide starts on.</summary>
    public const string FirstScreen = "main";

    public static int Main(string[] args)
    {
        try { return Run(args, Console.Out, Console.Error); }
        // A camera reader still inside OpenCV when the process unloads it crashes the exit: let the
        // readers close their cameras first (a camera that hangs in a read is left after 2 s).
        finally
        {
            CameraFeed.StopAll(TimeSpan.FromSeconds(2));
            // Nor may the tracking library be half loaded; it is only waited for while it loads.
            ArLibrary.WaitLoaded(TimeSpan.FromSeconds(2));
            // Speech files live in the system's temp folder, which a kiosk may never empty.
            Media.PageReader.RemoveFiles();
            StartTrace.Mark("ended");
        }
    }

    /// <summary>The whole program: 0 when it ends normally or its script passes, 1 on a failure, 2 on bad arguments.</summary>
    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        StartTrace.Mark("Main");
        var cl = CommandLine.Parse(args, out var error);
        if (cl == null)
        {
            stderr.WriteLine(error);
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help)
        {
            stdout.WriteLine(cl.Command == "shape" ? CommandLine.ShapeUsage : CommandLine.Usage);
            return 0;
        }
        if (cl.Command == "shape") return AuthorCommands.Shape(cl.ShapeText, Console.In, stdout);
        if (cl.Command == "keygen") return Keygen(cl.OutDir, stdout, stderr);
        // The window opens meanwhile: under a software renderer that takes as long as the rest of a start.
        using var window = cl.Command == null && !cl.Headless ? WindowOpening.Begin(cl.Width, cl.Height) : null;
        // The font faces are read meanwhile: the first page measures its texts with them.
        // A face that does not read says so on standard error: the log file is opened later.
        FontLibrary.Default.LoadInBackground(new DebugLog(new StderrSink()));

        // The machine's own kiosk settings may name a published guide to run, and the key it is checked with.
        var kioskSettings = cl.Command == null ? KioskSettings.Read(cl.SettingsDir ?? StoredSettings.DefaultFolder(), stderr.WriteLine) : KioskSettings.Empty;
        var address = cl.GuideIsAddress ? cl.Guide : cl.Guide == null && kioskSettings.Guide is { } named && CommandLine.IsAddress(named) ? named : null;
        using var published = address != null ? OpenPublished(address, cl.PublicKey ?? kioskSettings.PublicKey, kioskSettings.CheckEvery, stderr) : null;
        if (address != null && published == null) return 1;
        var guide = published?.Folder ?? ResolveGuide(cl.Guide);
        if (guide == null)
        {
            stderr.WriteLine($"guide folder not found: {cl.Guide}");
            stderr.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Command == "shoot") return Shoot.Run(cl, guide, stdout, stderr);
        if (cl.Command == "publish") return Publishing.Publisher.Run(guide, cl.OutDir, cl.KeyFile, cl.VersionName, stdout, stderr);
        if (cl.Command == "check") return AuthorCommands.Check(guide, AuthorCommands.Shown(cl.Guide ?? guide), cl.FixArabic, stdout);

        // The first screen and the guide's settings document are read on the thread pool meanwhile (their
        // readers' first use included); what reading the settings says is logged once the log is open.
        var screenFiles = new ScreenFiles();
        screenFiles.ReadAhead(FirstScreen, guide, GuideCheck.TemplatesOfKind[FirstScreen]);
        var guideSettingsRead = Task.Run(() =>
        {
            // So are the local time zone and this culture's way of writing dates, which the log's lines and
            // the world's clock need first (a time zone file and ICU's culture data, read once).
            _ = DateTime.Now.ToString(FileSink.TimeFormat);
            var said = new MemorySink();
            return (Settings: ReadGuideSettings(guide, new DebugLog(said)), Said: said);
        });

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

        // A published guide keeps its visitors' settings across its versions.
        var settings = StoredSettings.ForGuide(published?.StoreFolder ?? guide, log, cl.SettingsDir);
        // The visitor's language choice lives in the stored settings; --language makes that choice up front.
        if (cl.Language != null) settings.SetString("language", cl.Language);

        var parts = ComposeParts(cl, log);
        StartTrace.Mark("parts made");
        var (guideSettings, said) = guideSettingsRead.Result;
        foreach (var line in said.Lines) log.Write(line);
        var kiosk = KioskMode.From(cl.Kiosk, cl.IdleSeconds, guideSettings?.kiosk, KioskMode.TouchScreenAttached, log.Warning);
        // A monkey walk taps every way out, so its world is a kiosk's even when the run is not one.
        var host = CreateHost(cl, guide, log, settings, parts, screenFiles, keepLogLines: script != null, stderr,
            kioskWorld: kiosk != null || cl.MonkeySteps != null, window, endsWithProcess: true);
        if (host == null) return 1;

        using (host)
        {
            using var signals = kiosk == null ? null : StartKiosk(cl, host, kiosk, guideSettings, log);
            Media.PageReader.SweepLeftovers(host.World);
            if (published != null) FollowPublished(published, host, kiosk, log);
            using var usage = StartUsageFigures(kioskSettings, host, parts, kiosk, log);
            using var reload = cl.Watch ? new LiveReload(guide, screenFiles, host.World.HandBack) : null;
            if (reload != null)
            {
                host.World.AddHook(reload);
                log.Write($"Live reload: following {guide}");
            }
            try
            {
                if (cl.MonkeySteps is { } steps) return RunMonkey(host, cl, steps, stdout);
                var result = host.Run(script, stdout, stderr);
                StartTrace.Mark("last frame run");
                return result;
            }
            catch (WindowNotOpenedException e)
            {
                stderr.WriteLine(e.Message);
                return 1;
            }
            finally { usage?.Flush(host.World.Clock.Time); }
        }
    }

    /// <summary>The window (or headless) host of the guide with the program's parts; null, with the reason written, when no window opens.</summary>
    internal static GameHost? CreateHost(CommandLine cl, string guide, DebugLog log, StoredSettings settings, PlatformParts parts,
        ScreenFiles screenFiles, bool keepLogLines, TextWriter stderr, bool kioskWorld = false, WindowOpening? window = null, bool endsWithProcess = false)
    {
        try
        {
            World? made = null;
            var host = new GameHost(new GameHostOptions
            {
                GuideFolder = guide,
                Log = log,
                Headless = cl.Headless,
                Window = window,
                EndsWithProcess = endsWithProcess,
                Width = cl.Width,
                Height = cl.Height,
                Settings = settings,
                Parts = parts,
                Kiosk = kioskWorld,
                ScreenSource = screenFiles,
                FirstScreen = FirstScreen,
                KeepLogLines = keepLogLines,
                // The application's frame hooks, added once the world exists and before "main" loads.
                Configure = world =>
                {
                    made = world;
                    GuideApp.Configure(world);
                },
                OnceSettled = () => WarmUp(parts, made, screenFiles),
            });
            // LibVLC is made when the first film opens.
            return host;
        }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine(e.Message);
            return null;
        }
    }

    /// <summary>A monkey run of the started guide; 0 when every step kept the checks, 1 with the seed to replay it otherwise.</summary>
    private static int RunMonkey(GameHost host, CommandLine cl, int steps, TextWriter stdout)
    {
        var seed = cl.Seed ?? Random.Shared.Next();
        host.Start();
        for (var i = 0; i < 10 && host.World.Screens.JustLoaded && host.Step(); i++) { }
        // The visitor's language lives in the stored settings, which the run changes: the replay names the one it began in.
        var language = cl.Language ?? Core.LoadData.language;
        var result = new Monkey(host.World, host.Step, host.Injector, seed) { Progress = stdout.WriteLine }.Run(steps);
        stdout.WriteLine(result);
        if (!result.Succeeded) stdout.WriteLine("monkey: replay with: " + ReplayLine(cl, language, result.Steps, seed));
        return result.Succeeded ? 0 : 1;
    }

    /// <summary>The command that walks a monkey run again up to <paramref name="steps"/>, quoted for a POSIX shell.</summary>
    internal static string ReplayLine(CommandLine cl, string? language, int steps, int seed)
    {
        var line = new System.Text.StringBuilder("./cicerone --headless");
        if (cl.Guide != null) line.Append(" --guide ").Append(ShellQuoted(cl.Guide));
        if (!string.IsNullOrEmpty(language)) line.Append(" --language ").Append(ShellQuoted(language));
        if (cl.Width != 540 || cl.Height != 960) line.Append($" --size {cl.Width}x{cl.Height}");
        if (cl.Kiosk) line.Append(" --kiosk");
        if (cl.IdleSeconds is { } idle) line.Append(" --idle ").Append(idle.ToString(CultureInfo.InvariantCulture));
        return line.Append($" --monkey {steps} --seed {seed}").ToString();
    }

    private static string ShellQuoted(string s) =>
        s.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '-' or '_') ? s : "'" + s.Replace("'", "'\\''") + "'";

    // ---- many kiosks, one guide ----

    private static int Keygen(string? folder, TextWriter stdout, TextWriter stderr)
    {
        if (folder == null) { stderr.WriteLine("keygen: --out DIR names the folder for museum.key and museum.pub"); return 2; }
        try
        {
            var publicKey = Publishing.MuseumKey.Generate(folder);
            stdout.WriteLine($"wrote {Path.Combine(folder, Publishing.MuseumKey.PrivateFileName)} (private: keep it with whoever publishes, never on a web server)");
            stdout.WriteLine($"and {Path.Combine(folder, Publishing.MuseumKey.PublicFileName)}; kiosks are given it with --public-key {publicKey}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"keygen: {e.Message}");
            return 1;
        }
    }

    /// <summary>The published guide at the manifest address of --guide, downloaded or as last verified; null with the reason written.</summary>
    private static Publishing.PublishedGuide? OpenPublished(string manifest, string? publicKey, double? checkEvery, TextWriter stderr)
    {
        if (!Uri.TryCreate(manifest, UriKind.Absolute, out var address)) { stderr.WriteLine($"published guide: \"{Engine.LogText.Quote(manifest)}\" is not an address"); return null; }
        var key = Publishing.MuseumKey.Public.From(publicKey, out var keyError);
        if (key == null) { stderr.WriteLine(keyError); return null; }
        var guide = Publishing.PublishedGuide.Open(address, key, stderr.WriteLine, out var error,
            checkSeconds: checkEvery ?? Publishing.PublishedGuide.DefaultCheckSeconds);
        if (guide == null) stderr.WriteLine(error);
        return guide;
    }

    /// <summary>Looks for new versions in the background: a kiosk takes one at its idle return, any other run at its next start.</summary>
    private static void FollowPublished(Publishing.PublishedGuide published, GameHost host, KioskMode? kiosk, DebugLog log)
    {
        if (kiosk != null) published.SwitchAtIdleReturn(kiosk);
        else log.Write("Published guide: not a kiosk, so a new version found now is taken at the next start");
        published.StartChecking(host.World);
    }

    /// <summary>Usage figures when the kiosk settings ask for them (off by default).</summary>
    private static Usage.UsageFigures? StartUsageFigures(KioskSettings settings, GameHost host, PlatformParts parts, KioskMode? kiosk, DebugLog log)
    {
        var usage = Usage.UsageFigures.From(settings, log.Warning);
        if (usage == null) return null;
        parts.Add(usage);
        host.World.AddHook(usage);
        if (kiosk != null) kiosk.IdleReturn += _ => usage.IdleReturned(kiosk.IdleSeconds);
        var to = new[] { usage.Collector is { } c ? "to " + c.GetLeftPart(UriPartial.Authority) : null, usage.CsvFolder is { } f ? "a daily summary in " + f : null };
        log.Write("Usage figures: " + string.Join(" and ", to.OfType<string>()));
        return usage;
    }

    // ---- the kiosk ----

    /// <summary>
    /// The guide's settings document, read before the host exists (the kiosk is decided from it) through the
    /// resource store's own guarded text reading; null when there is none or it does not read.
    /// </summary>
    private static Settings? ReadGuideSettings(string guide, DebugLog log)
    {
        var res = new Engine.Resources(guide, log, new HeadlessBackend());
        if (!res.HasText("data/settings") || res.LoadText("data/settings") is not { } text) return null;
        // A settings document that does not read is reported by the settings loader at the first screen.
        try { return ContentReader.ReadContentDocument<Settings>(text); }
        catch (ContentReadException) { return null; }
    }

    /// <summary>
    /// Makes the run the kiosk it was decided to be: full screen, the idle return to main, and an end
    /// only by the key chord or a signal (whose handlers are returned).
    /// </summary>
    private static IDisposable StartKiosk(CommandLine cl, GameHost host, KioskMode kiosk, Settings? settings, DebugLog log)
    {
        // Every run of a kiosk starts fresh, not in the language the last visitor chose.
        if (cl.Language == null)
            host.World.Settings.SetString("language", string.IsNullOrEmpty(settings?.defaultLanguage) ? "rs" : settings!.defaultLanguage!);
        host.World.AddHook(new KioskIdle(kiosk));
        host.FillDisplay(kiosk.HidePointer);
        log.Write($"Kiosk: back to main after {kiosk.IdleSeconds} s without input; {KioskMode.QuitChord} or a signal ends the run");
        return new SignalHandlers(kiosk, host.World.HandBack);
    }

    /// <summary>
    /// SIGTERM and SIGINT end a kiosk run at the next frame, so it closes its window and files cleanly;
    /// handed back to the frame loop, the signal wakes a kiosk window that waits for events on main.
    /// </summary>
    private sealed class SignalHandlers : IDisposable
    {
        private readonly System.Runtime.InteropServices.PosixSignalRegistration[] registrations;

        public SignalHandlers(KioskMode kiosk, HandBack handBack)
        {
            registrations = new[] { System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGINT }
                .Select(s => System.Runtime.InteropServices.PosixSignalRegistration.Create(s, ctx => { ctx.Cancel = true; handBack.Post(kiosk.SignalQuit); }))
                .ToArray();
        }

        public void Dispose()
        {
            foreach (var r in registrations) r.Dispose();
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
        // Films through the system's LibVLC. Whether it is there is found out when the first film opens
        // (or when it is warmed after the first frame), not here: loading it costs the start milliseconds.
        parts.Add<IVideoBackend>(new LibVlcVideoBackend(log));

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

        // Map tiles and web queries: one HTTP client for the program's life, made on first use.
        parts.Add(Cicerone.Components.Map.MapHttp.CreateDefault());
        return parts;

        CameraSource? Missing(string file)
        {
            log.Warning($"--camera: no video file \"{file}\"; the AR page uses the guide's own.");
            return null;
        }
    }

    /// <summary>How long after the first page has settled the warm-ups on the thread pool begin.</summary>
    internal const double WarmUpDelaySeconds = 0.25;

    /// <summary>
    /// What a visitor should not wait for on a first tap (the pages' code, the map's HTTP client, stop
    /// numbers and search, the AR pages' tracking library, the map's tile store and the models' drawing
    /// where the guide has them), begun once the first page has settled (the models' drawing on the idle
    /// frame loop, the rest on the thread pool): soon enough for a first tap, too late to slow the start,
    /// and never waited for by the program's end. The compiling ones begin a moment later, so a run that
    /// ends at once (a tour, a visitor who closes the window) does not have them running at its end,
    /// where they held it 3 to 4 ms.
    /// </summary>
    internal static void WarmUp(PlatformParts parts, World? world, ScreenFiles screens)
    {
        var ar = world != null && (screens.HasScreen("AR", world) || screens.HasScreen("scan", world));
        var map = world != null && screens.HasScreen("map", world);
        if (world != null)
        {
            // Stop numbers and search: the guide's pages are read once; a page that needs them waits for them.
            Search.GuideCatalog.Start(world);
            // A first model would otherwise build the lit shader on its frame (and a software GL its code):
            // the frame loop is idle now, so it draws one out of sight in the next frame.
            if (screens.HasScreen("model", world) || screens.HasScreen("AR", world)) Scene3DSystem.WarmUpModels(world);
        }
        // The glyphs of the language's pages, rasterised ahead and taken up a few a frame, so a first visit does not upload them.
        var glyphs = world?.Backend.Renderer as IGlyphsAhead;
        var language = Core.LoadData.language;
        var files = glyphs != null && world != null && language != null ? new Authoring.GuideFiles(world.Resources) : null;
        var handBack = world?.HandBack;
        // Waited out on a worker: a timer would start the runtime's timer thread on this frame.
        Task.Run(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(WarmUpDelaySeconds));
            var firstTap = Core.FirstTapWarmup.Start();
            parts.Get<Cicerone.Components.Map.MapHttp>()?.Warm();
            // The AR and scan pages track with a native library that takes tens of milliseconds to load, and
            // a load under way holds the program's end until it is done (a half-loaded library can crash the
            // exit): it starts after the first tap's code and a few seconds at the earliest, so a run that
            // ends soon does not wait for a library it never used; an AR page opened before loads it at once.
            if (ar) Task.WhenAll(firstTap, Task.Delay(TimeSpan.FromSeconds(ArLibraryDelaySeconds))).ContinueWith(_ => ArLibrary.Load(), TaskScheduler.Default);
            // The map's first visit would otherwise load SQLite and compile its tile store on its frames.
            if (map) Cicerone.Components.Map.MapView.WarmUp();
            if (glyphs != null && files != null && handBack != null) Task.Run(() => glyphs.RasteriseAhead(Core.GuideGlyphs.Of(files, language!), handBack));
        });
    }

    /// <summary>How long after the first page has settled the tracking library starts loading.</summary>
    internal const double ArLibraryDelaySeconds = 3;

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
