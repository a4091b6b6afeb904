/*
 * Runs GameHost inside the test process with no window and checks what one frame does to the
 * world, the renderer and the log. A test builds a host, changes the world it owns, then calls
 * Step for a single frame or Run for a parsed script, and reads the result back from the host.
 * Changes made between steps show up only after the next Step, so the order of the calls matters.
 * The class sits in a named xUnit collection, whose tests run one after another.
 */
using Cicerone.Engine;
using Cicerone.Engine.Raylib;
using Cicerone.Engine.Scripting;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Window;

/// <summary>The host's frame loop on the headless back end.</summary>
[Collection(ProcessWideState.Name)]
public class GameHostTests
{
    /// <summary>
    /// The guide folder is the bare temp directory, which supplies no screens, so "main" is never
    /// found and tests see the host's own behaviour. KeepLogLines is what lets a test read LogLines
    /// afterwards.
    /// </summary>
    private static GameHost Headless(Action<World>? configure = null, int width = 540, int height = 960) => new(new GameHostOptions
    {
        GuideFolder = Path.GetTempPath(),
        Log = new DebugLog(),
        Headless = true,
        Width = width,
        Height = height,
        KeepLogLines = true,
        Configure = configure,
    });

    /// <summary>
    /// The host opens at 540 x 960, so both turned cases must swap the sides, while Portrait must
    /// leave them alone.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.AutoRotation, 960, 540)]
    [InlineData(ScreenOrientation.Landscape, 960, 540)]
    [InlineData(ScreenOrientation.Portrait, 540, 960)]
    public void TheWindowFollowsTheOrientation(ScreenOrientation orientation, int width, int height)
    {
        using var host = Headless();
        host.Step();
        host.World.Device.Orientation = orientation;
        host.Step();

        Assert.Equal(new System.Numerics.Vector2(width, height), host.World.Backend.Renderer.Size);

        // And back: portrait again gives the tall window whatever the size was.
        host.World.Device.Orientation = ScreenOrientation.Portrait;
        host.Step();
        Assert.Equal(new System.Numerics.Vector2(540, 960), host.World.Backend.Renderer.Size);
    }

    /// <summary>
    /// Portrait stands for the size the host was opened with, not for a tall shape: opened at 960 x
    /// 540, it is 960 x 540 before, during and after the turn.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.AutoRotation)]
    [InlineData(ScreenOrientation.Landscape)]
    public void AWindowOpenedWideIsAsWideAgainOncePortraitIsAskedFor(ScreenOrientation turned)
    {
        using var host = Headless(width: 960, height: 540);
        host.Step();
        host.World.Device.Orientation = turned;
        host.Step();
        Assert.Equal(new System.Numerics.Vector2(960, 540), host.World.Backend.Renderer.Size);

        host.World.Device.Orientation = ScreenOrientation.Portrait;
        host.Step();
        Assert.Equal(new System.Numerics.Vector2(960, 540), host.World.Backend.Renderer.Size);
    }

    [Fact]
    public void HeadlessFramesAreAFixedSixtiethOfASecondAndTheFirstScreenIsMain()
    {
        using var host = Headless();

        // 60 frames of 1/60 s make 1.0 on the world's clock, however long the run really takes.
        // The missing main screen does not turn the exit code into 1 here.
        Assert.Equal(0, host.Run(ScriptParser.Parse("frames 60"), TextWriter.Null, TextWriter.Null));

        Assert.Equal(1.0, host.World.Clock.Time, 4);
        Assert.True(host.LogLines.Contains("Screen \"main\" not found."));
    }

    [Fact]
    public void ConfigureRunsBeforeTheFirstScreen()
    {
        var order = new List<string>();
        using var host = Headless(w => { order.Add("configure"); w.Screens.Loaded += n => order.Add("loaded " + n); });

        host.Step();

        // Assert.Single also proves that Loaded was not raised: a "loaded ..." entry would make
        // the list two long.
        Assert.Equal("configure", Assert.Single(order));
        Assert.Equal("", host.World.Screens.ActiveName); // no screen source: "main" is not found
    }

    /// <summary>
    /// Without the hook the host must open the frame itself; with it, FrameProbe calls BeginFrame
    /// and the host must not do so again. Three steps give 3 either way, where opening twice would
    /// give 6.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 3)]
    public void EveryFrameIsOpenedOnceByAHookOrElseByTheHost(bool hookOpensFrames, int frames)
    {
        using var host = Headless(w => { if (hookOpensFrames) w.AddHook(new FrameProbe()); });

        for (var i = 0; i < frames; i++) host.Step();

        var renderer = Assert.IsType<SoftwareRenderer>(host.World.Backend.Renderer);
        Assert.Equal(frames, renderer.FramesBegun);
    }

    [Fact]
    public void AHeadlessScreenshotShowsTheClearColourAndWhatWasDrawn()
    {
        using var host = Headless(w => w.AddHook(new FrameProbe()));
        var file = Path.Combine(Path.GetTempPath(), "cicerone-host-" + Guid.NewGuid() + ".png");
        try
        {
            // The frames come first so that there is a drawn picture to save.
            Assert.Equal(0, host.Run(ScriptParser.Parse($"frames 2\nscreenshot \"{file}\""), TextWriter.Null, TextWriter.Null));

            var png = PngImage.Read(file);
            Assert.Equal((540, 960), (png.Width, png.Height));
            // (300, 300) lies outside the probe's quad, which covers x 10 to 110 and y 10 to 60,
            // so it keeps the clear colour.
            Assert.Equal((20, 40, 60, 255), ToInts(png[300, 300]));
            // Were the picture upside down, the quad would lie at y 900 to 950 and this pixel
            // would show the clear colour.
            Assert.Equal((255, 0, 0, 255), ToInts(png[50, 30])); // inside the quad, y from the top
        }
        finally { File.Delete(file); }

        // Widens the bytes so that both sides of Assert.Equal are tuples of int.
        static (int, int, int, int) ToInts((byte r, byte g, byte b, byte a) p) => (p.r, p.g, p.b, p.a);
    }

    [Fact]
    public void TheProgramEndsWhenItQuitsAndAFailedLineGives1()
    {
        using var host = Headless();
        var errors = new StringWriter();

        Assert.Equal(1, host.Run(ScriptParser.Parse("frames 1\nexpect-shown Header"), TextWriter.Null, errors));
        Assert.StartsWith("line 2: no node \"Header\"", errors.ToString());

        host.World.Device.Quit();
        // Asked twice, because a host that has quit must go on answering false.
        Assert.False(host.Step());
        Assert.False(host.Step());
    }

    /// <summary>Opens, draws into and closes every frame, as the UI's frame renderer and draw pass do.</summary>
    private sealed class FrameProbe : IFrameHook
    {
        public int Order => 0;
        public void Draw(World world)
        {
            var r = world.Backend.Renderer;
            r.BeginFrame(Color.FromBytes(20, 40, 60));
            r.DrawQuad(null, new(10, 10), new(110, 10), new(110, 60), new(10, 60), new Rect(0, 0, 1, 1), Color.FromBytes(255, 0, 0));
            r.EndFrame();
        }
    }

    /// <summary>
    /// Opens nothing; the test only needs an instance it can recognise by reference.
    /// </summary>
    private sealed class FilmPlayer : IVideoBackend
    {
        public IVideoStream? Open(string fileOrAddress, string? captionFile, IAssetLoader textures, HandBack handBack) => null;
    }

    [Fact]
    public void TheHostPlaysFilmsThroughTheVideoPartItIsHandedAndElseThroughNone()
    {
        var parts = new PlatformParts();
        var films = new FilmPlayer();
        parts.Add<IVideoBackend>(films);
        using var given = new GameHost(new GameHostOptions { GuideFolder = Path.GetTempPath(), Log = new DebugLog(), Headless = true, Parts = parts });
        using var none = Headless();

        Assert.Same(films, given.World.Backend.Video);
        Assert.Same(parts, given.World.Parts);
        // The fallback goes to the back end only: the host's parts still answer null for a video
        // part.
        Assert.IsType<NoVideo>(none.World.Backend.Video);
        Assert.Null(none.World.Parts.Get<IVideoBackend>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheHostMakesAKioskWorldOnlyWhenItIsHandedTheKioskAtConstruction(bool kiosk)
    {
        using var host = new GameHost(new GameHostOptions { GuideFolder = Path.GetTempPath(), Log = new DebugLog(), Headless = true, Kiosk = kiosk });
        Assert.Equal(kiosk, host.World.IsKiosk);
        // Holds for both cases: the flag alone makes the kiosk world, without a KioskMode part
        // being registered.
        Assert.Null(host.World.Parts.Get<Cicerone.Guide.Chrome.KioskMode>());
    }

    private sealed class OpenFilms : IVideoBackend, IDisposable
    {
        public bool Ended;
        public IVideoStream? Open(string fileOrAddress, string? captionFile, IAssetLoader textures, HandBack handBack) => null;
        public void Dispose() => Ended = true;
    }

    // Films still open when the program ends are closed by the host, before its window goes.
    [Fact]
    public void TheHostEndsThePartsItWasHandedWhenItIsDisposed()
    {
        var films = new OpenFilms();
        var parts = new PlatformParts();
        parts.Add<IVideoBackend>(films);
        // Not a using declaration, because the test has to look at the part after the host is
        // disposed.
        var host = new GameHost(new GameHostOptions { GuideFolder = Path.GetTempPath(), Log = new DebugLog(), Headless = true, Parts = parts });
        host.Step();
        Assert.False(films.Ended);

        host.Dispose();
        Assert.True(films.Ended);
    }

    // What warms the first tap starts once, after the first page is on screen, never before it.
    [Fact]
    public void OnceSettledRunsOnceAfterTheFirstFrame()
    {
        var settled = 0;
        using var host = new GameHost(new GameHostOptions { GuideFolder = Path.GetTempPath(), Log = new DebugLog(), Headless = true, OnceSettled = () => settled++ });
        host.Step();
        Assert.Equal(0, settled);

        // Ten steps beyond the settling count, so a callback repeated on each later frame would
        // push the count past 1.
        for (var i = 0; i < GameHost.SettleFrames + 10; i++) host.Step();
        Assert.Equal(1, settled);
    }
}
