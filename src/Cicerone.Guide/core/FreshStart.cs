using Cicerone.Engine;

namespace Cicerone.Guide.Core;

/// <summary>
/// Opens a page as if the program had just started on it: no narration, an empty back stack, the
/// application state as at start, the language stored. The kiosk's return to main and the page shots
/// start every page this way.
/// </summary>
public static class FreshStart
{
    public static void Open(World world, string language, string action, string data)
    {
        LoadData.NarrationPlayer(world)?.Stop();
        if (LoadData.audioControl.Exists()) LoadData.audioControl!.Destroy();
        GuideState.ResetAll();
        world.Settings.SetString("language", language);
        LoadData.language = language;
        LoadData.action = action;
        LoadData.data = data;
        world.Screens.Load(action);
    }
}
