using Cicerone.Engine;
using Cicerone.Guide.Core;

namespace Cicerone.Guide.Media;

/// <summary>
/// On a bar slot with the "audio" action: its icon says whether its narration runs ("ui/AudioStop")
/// or not ("ui/Audio"), on every page it is built on and when a narration starts or ends, whichever
/// control dispatched last.
/// </summary>
public sealed class NarrationButton : Component
{
    public const string StartIcon = "ui/Audio";
    public const string StopIcon = "ui/AudioStop";

    /// <summary>The clip path the slot starts.</summary>
    public string? clip;

    /// <summary>True while the narration player holds this slot's clip and is playing or paused mid-way.</summary>
    public bool Running
    {
        get
        {
            if (World is not { } world || LoadData.NarrationPlayer(world) is not { } player || player.clip == null) return false;
            var running = player.isPlaying || (player.isPaused && player.time > 0);
            return running && string.Equals(player.clip.Path, clip, StringComparison.Ordinal);
        }
    }

    public void ShowState()
    {
        if (Node.ChildCount == 0 || Node.GetChild(0).GetComponent<UiImage>() is not { } image || World is not { } world) return;
        var sprite = world.Resources.LoadSprite(Running ? StopIcon : StartIcon);
        if (!ReferenceEquals(image.sprite, sprite)) image.sprite = sprite;
    }

    /// <summary>Every narration button on the screen shows the state of the narration.</summary>
    public static void ShowStateOfAll(World world)
    {
        foreach (var root in world.ScreenRoots)
            foreach (var button in root.GetComponentsInChildren<NarrationButton>(includeInactive: true))
                button.ShowState();
    }
}
