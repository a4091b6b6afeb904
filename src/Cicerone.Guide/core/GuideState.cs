using Cicerone.Guide.Immersive;
using Cicerone.Guide.Map;
using Cicerone.Guide.Pages;

namespace Cicerone.Guide.Core;

/// <summary>
/// Every class-wide field of the application, put back to its value at program start in one place: a new
/// world starts from a clean state, and a test leaves none behind for the next.
/// </summary>
public static class GuideState
{
    /// <summary>Every class with static fields joins here with its own <c>ResetState</c>.</summary>
    public static void ResetAll()
    {
        LoadData.ResetState();
        Undo.ResetState();
        SettingsLoader.ResetState();
        GalleryScene.ResetState();
        GoogleDirections.ResetState();
        MarkerDBHash.ResetState();
        GuideTitle.ResetState();
        MarkerClick.ResetState();
        NavigationHelper.ResetState();
        ModelScene.ResetState();
        PinchZoomModel.ResetState();
        PinData.ResetState();
        TourManager.ResetState();
        Content.RecordReaders.ResetState();
        Search.SearchScene.ResetState();
        Accessibility.ResetState();
        Media.PageReader.ResetState();
        Platform.ArTrackerAdapter.ResetState();
    }
}
