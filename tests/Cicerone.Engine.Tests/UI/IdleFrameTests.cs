/*
 * Checks when World.IsIdle lets a window sleep between frames and when it must not. Each test
 * brings a world to rest, sets one source of activity going (a routine, a held pointer, a gliding
 * list, a playing sound, work on another thread) and reads IsIdle at chosen points around it. The
 * flag follows both frames and calls made between them, so the order of frames and assertions is
 * what each test is about. The behaviours Waits and AwakeOnce supply activity of a known length.
 */
using System.Numerics;
using Cicerone.Engine.Tests.Audio;
using Cicerone.Engine.Tests.Core;

namespace Cicerone.Engine.Tests.UI;

/// <summary>A frame that asks for no other lets the window wait for events; anything that moves keeps frames coming.</summary>
public class IdleFrameTests
{
    private sealed class Waits : Behaviour
    {
        public double Seconds = 1;
        protected internal override void Start() => StartRoutine(Body());

        private IEnumerator<Wait> Body()
        {
            yield return Wait.Seconds(Seconds);
        }
    }

    private sealed class AwakeOnce : Behaviour
    {
        public bool Ask = true;
        /// <summary>
        /// Ask is cleared before the call, so one true Ask gives one KeepAwake; asking in each
        /// Update would keep the world busy for good.
        /// </summary>
        protected internal override void Update()
        {
            if (!Ask) return;
            Ask = false;
            World.KeepAwake();
        }
    }

    [Fact]
    public void A_page_where_nothing_moves_is_idle_and_a_new_node_is_not_until_laid_out_and_started()
    {
        var f = new UiFixture();
        f.Add("label", components: new Text { text = "Hello" });
        f.Frame();
        Assert.True(f.World.IsIdle);

        var n = f.Add("late");
        // Ask is turned off before a frame can run Update, so the node keeps the world busy only
        // by being new.
        n.AddComponent<AwakeOnce>().Ask = false;
        Assert.False(f.World.IsIdle, "laid out and started on the next frame");
        f.Frame(2);
        Assert.True(f.World.IsIdle);
    }

    [Fact]
    public void Keeping_awake_holds_for_the_frame_it_was_asked_in()
    {
        var f = new UiFixture();
        f.Add("a").AddComponent<AwakeOnce>();
        f.Frame(); // starts and asks
        Assert.False(f.World.IsIdle);
        f.Frame();
        Assert.True(f.World.IsIdle);
    }

    [Fact]
    public void A_running_routine_keeps_frames_coming_until_it_ends()
    {
        var f = new UiFixture();
        f.Add("a").AddComponent(new Waits { Seconds = 0.5 });
        // Half a second outlasts these 3 frames and is over within the 40 that follow, so the two
        // assertions fall on either side of the routine's end.
        f.Frame(3);
        Assert.False(f.World.IsIdle);
        f.Frame(40);
        Assert.True(f.World.IsIdle);
    }

    [Fact]
    public async Task Work_on_another_thread_keeps_frames_coming_until_its_result_has_been_handed_back()
    {
        var f = new UiFixture();
        f.Frame();
        var work = f.World.HandBack.Begin("a download");
        f.Frame();
        Assert.False(f.World.IsIdle);
        var shown = 0;
        // Finish runs on a pool thread, yet the world must stay busy until a frame has taken the
        // result up; if it went idle here, the callback could wait until some unrelated input
        // arrived.
        await Task.Run(() => work.Finish(() => shown++));
        Assert.False(f.World.IsIdle, "a result waiting to be handed back is not idle");
        f.Frame();
        Assert.Equal(1, shown);
        Assert.True(f.World.IsIdle);
    }

    [Fact]
    public async Task A_result_handed_back_from_another_thread_wakes_the_window()
    {
        var woken = 0;
        // The count is raised with Interlocked because the waker may be called on the thread that
        // finishes the work.
        var f = new UiFixture(waker: () => Interlocked.Increment(ref woken));
        f.Frame();
        var work = f.World.HandBack.Begin("a picture");
        await Task.Run(() => work.Finish(() => { }));
        // The exact count also shows that neither the first frame nor Begin woke the window.
        Assert.Equal(1, woken);
        f.Frame();
        Assert.True(f.World.IsIdle);

        // Work that ends with nothing to hand back wakes it too: a tour or a sleeping window sees the end.
        var dropped = f.World.HandBack.Begin("a cancelled query");
        await Task.Run(dropped.Dispose);
        Assert.Equal(2, woken);
    }

    [Fact]
    public void The_frame_that_asks_to_quit_is_not_idle_so_a_sleeping_window_does_not_wait_for_input_to_end()
    {
        var f = new UiFixture();
        // The world is settled first, so the busy frame below can only come from the request to
        // quit.
        f.Frame(40);
        Assert.True(f.World.IsIdle);
        // A kiosk's signal, handed back: the frame that takes it up asks to quit.
        f.World.HandBack.Post(f.World.Device.Quit);
        f.Frame();
        Assert.True(f.World.QuitRequested);
        Assert.False(f.World.IsIdle);
    }

    [Fact]
    public void A_held_pointer_keeps_frames_coming_and_its_release_is_the_last_busy_frame()
    {
        var f = new UiFixture();
        f.Frame();
        // Press and Release take effect with no Frame call of the test's own, so each assertion
        // reads the state straight after that input.
        f.Press(new Vector2(100, 100));
        Assert.False(f.World.IsIdle);
        f.Release(new Vector2(100, 100));
        Assert.False(f.World.IsIdle);
        f.Frame();
        Assert.True(f.World.IsIdle);
    }

    [Fact]
    public void A_list_gliding_after_a_flick_keeps_frames_coming_until_it_stops()
    {
        var f = new UiFixture();
        var view = f.Add("view", rect: UiFixture.At(100, 400, 800, 1000), components: new Image());
        view.AddComponent<Mask>();
        // The content hangs from the top edge of the view and is 3000 tall against 1000, which
        // leaves 2000 units to glide through.
        var content = f.Add("content", view, r => { r.AnchorMin = new Vector2(0, 1); r.AnchorMax = Vector2.One; r.Pivot = new Vector2(0.5f, 1); r.SizeDelta = new Vector2(0, 3000); });
        var scroll = new ScrollRect { content = content, horizontal = false, inertia = true };
        view.AddComponent(scroll);
        f.Frame();
        var start = UiFixture.Screen(500, 800);
        f.Press(start);
        for (var i = 1; i <= 5; i++) f.MoveTo(start + new Vector2(0, 20 * i));
        f.Release(start + new Vector2(0, 100));
        f.Frame();
        Assert.NotEqual(Vector2.Zero, scroll.Velocity);
        Assert.False(f.World.IsIdle);

        // The limit of 600 keeps a list that never stops from hanging the test; the extra frame
        // after the loop is one in which nothing moves any more.
        for (var i = 0; i < 600 && scroll.Velocity != Vector2.Zero; i++) f.Frame();
        f.Frame();
        Assert.True(f.World.IsIdle);
    }

    [Fact]
    public void A_playing_narration_keeps_frames_coming_and_a_paused_one_does_not()
    {
        using var w = new WorldFixture();
        w.WriteFile("sounds/tone.wav", AudioSourceTests.Wav(2.0));
        var source = w.World.CreateNode("Sound").AddComponent<AudioSource>();
        source.clip = w.World.Resources.LoadAudioClip("sounds/tone");
        w.Step(1 / 60f);
        source.Play();
        w.Step(1 / 60f);
        Assert.False(w.World.IsIdle);
        source.Pause();
        w.Step(1 / 60f);
        Assert.True(w.World.IsIdle);
    }
}
