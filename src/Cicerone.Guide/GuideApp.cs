using Cicerone.Engine;
using Cicerone.Engine.ScreenFormat;
using Cicerone.Guide.Core;

namespace Cicerone.Guide;

/// <summary>How the application sets up a world: the engine's systems and a fresh application state.</summary>
public static class GuideApp
{
    /// <summary>The screens and templates of the guide folder.</summary>
    public static IScreenSource CreateScreenSource() => new ScreenFiles();

    /// <summary>Installs the UI, audio, video and 3D systems; called once a world exists, before its first screen.</summary>
    public static void Configure(World world)
    {
        GuideState.ResetAll();
        UiSetup.Install(world);
        MediaSetup.Install(world);
    }
}
