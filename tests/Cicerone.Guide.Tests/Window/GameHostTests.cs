using Cicerone.Engine;
using Cicerone.Engine.Raylib;
using Cicerone.Engine.Scripting;

namespace Cicerone.Guide.Tests.Window;

/// <summary>The host's frame loop on the headless back end.</summary>
public class GameHostTests
{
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

    [Theory]
    [InlineData(ScreenOrientation.AutoRotation, 960, 540)]
    [InlineData(ScreenOrientation.Landscape, 960, 540)]
    [InlineData(ScreenOrientation.Portrait, 540, 960)]
    public void The_window_follows_the_orientation(ScreenOrientation orientation, int width, int height)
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

    [Fact]
    public void Headless_frames_are_a_fixed_sixtieth_of_a_second_and_the_first_screen_is_main()
    {
        using var host = Headless();

        Assert.Equal(0, host.Run(ScriptParser.Parse("frames 60"), TextWriter.Null, TextWriter.Null));

        Assert.Equal(1.0, host.World.Clock.Time, 4);
        Assert.True(host.LogLines.Contains("Screen \"main\" not found."));
    }

    [Fact]
    public void Configure_runs_before_the_first_screen_and_its_hooks_draw_inside_the_frame()
    {
        var order = new List<string>();
        var probe = new DrawProbe(order);
        using var host = Headless(w => { order.Add("configure"); w.AddHook(probe); w.Screens.Loaded += n => order.Add("loaded " + n); });

        host.Step();

        Assert.Equal("configure", order[0]);
        Assert.Equal("draw", order[^1]);
        Assert.IsType<HeadlessBackend>(host.World.Backend.Renderer);
        Assert.Equal(1, ((HeadlessBackend)host.World.Backend.Renderer).QuadsDrawn);
    }

    [Fact]
    public void The_program_ends_when_it_quits_and_a_failed_line_gives_1()
    {
        using var host = Headless();
        var errors = new StringWriter();

        Assert.Equal(1, host.Run(ScriptParser.Parse("frames 1\nexpect-shown Header"), TextWriter.Null, errors));
        Assert.StartsWith("line 2: no node \"Header\"", errors.ToString());

        host.World.Device.Quit();
        Assert.False(host.Step());
        Assert.False(host.Step());
    }

    private sealed class DrawProbe : IFrameHook
    {
        private readonly List<string> order;
        public DrawProbe(List<string> order) => this.order = order;
        public int Order => 100;
        public void Draw(World world)
        {
            order.Add("draw");
            // The frame is open: the headless renderer counts from BeginFrame on.
            world.Backend.Renderer.DrawQuad(null, default, default, default, default, new Rect(0, 0, 1, 1), Color.White);
        }
    }
}
