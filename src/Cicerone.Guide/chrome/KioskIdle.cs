using Cicerone.Engine;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Chrome;

/// <summary>
/// Counts the time without input on a kiosk and then gives the next visitor a fresh start: the main page
/// in the guide's default language, the back stack empty, the narration stopped (a film stops with its
/// screen). A narration or film that is playing counts as attention, so nobody is cut off mid-film.
/// </summary>
public sealed class KioskIdle : IFrameHook
{
    private readonly KioskMode mode;
    private double idle;

    public KioskIdle(KioskMode mode) => this.mode = mode;

    public int Order => 5;

    /// <summary>Seconds since the last input (or the last fresh start).</summary>
    public double IdleTime => idle;

    public void AfterInput(World world)
    {
        if (mode.QuitSignalled || world.Input.KeysDown.Contains(KioskMode.QuitChord))
        {
            world.Log.Write("Kiosk: quit");
            world.Device.Quit();
            return;
        }
        if (Touched(world.Input) || Playing(world))
        {
            idle = 0;
            return;
        }
        // Nothing to return from: the window may sleep until the next visitor touches it.
        if (IsFresh(world))
        {
            idle = 0;
            // Nobody is using the kiosk: what waits for an idle return need not wait for a visitor first.
            if (mode.IdleReturnWanted) ReturnToMain(world, mode);
            return;
        }
        // A window that waits for events would stop this count, and the page would stay for good.
        world.KeepAwake();
        idle += world.Clock.DeltaTime;
        if (idle < mode.IdleSeconds) return;
        idle = 0;
        ReturnToMain(world, mode);
    }

    private static bool Touched(InputState input) =>
        input.PointerWentDown || input.PointerHeld || input.PointerDelta != System.Numerics.Vector2.Zero || input.Wheel != 0
        || input.BackKeyDown || input.TouchCount > 0 || input.KeysDown.Count > 0;

    private static bool Playing(World world) =>
        LoadData.NarrationPlayer(world)?.isPlaying == true || world.FindComponent<VideoPlayer>()?.isPlaying == true;

    private static string DefaultLanguage
    {
        get
        {
            var configured = SettingsLoader.settings?.defaultLanguage;
            return string.IsNullOrEmpty(configured) ? "rs" : configured;
        }
    }

    private static bool IsFresh(World world) =>
        world.Screens.ActiveName == "main" && world.Screens.PendingName == null && Undo.stack.Count == 0
        && LoadData.language == DefaultLanguage && !LoadData.audioControl.Exists()
        && world.TextScale == 1f && !Core.Accessibility.HighContrast;

    /// <summary>The state of a program just started, in the default language, on the main page.</summary>
    public static void ReturnToMain(World world, KioskMode mode)
    {
        // Between two visitors: what waited for nobody to look (a new version of the guide) happens now.
        mode.IdleReturnWanted = false;
        mode.OnIdleReturn(world);
        var language = DefaultLanguage;
        world.Log.Write($"Kiosk: idle, back to main in \"{language}\"");
        // The next visitor starts with the guide as it is: the last one's larger text and contrast go too.
        Core.Accessibility.Forget(world);
        Core.FreshStart.Open(world, language, "main", "main");
    }
}
