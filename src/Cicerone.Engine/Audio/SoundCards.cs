namespace Cicerone.Engine;

/// <summary>Whether this machine has a sound card to play through, as the kernel's sound system lists them.</summary>
public static class SoundCards
{
    public const string CardsFile = "/proc/asound/cards";

    /// <summary>
    /// With CICERONE_SOUND_DEVICE=1 in the environment the sound device is opened even without a listed
    /// card: how narrations are tried on the real playback path with ALSA's null device.
    /// </summary>
    public const string DeviceVariable = "CICERONE_SOUND_DEVICE";

    /// <summary>True when the machine lists a sound card (or the device is asked for); always true outside Linux, where the system's device is used.</summary>
    public static bool Present() =>
        !OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(DeviceVariable) == "1" || Listed(ReadCards());

    /// <summary>
    /// Whether the kernel's card list names a card: it is missing without the sound system, says
    /// "--- no soundcards ---" without a card, and otherwise has a line " N [id ]: driver - name" per card.
    /// </summary>
    public static bool Listed(string? cards)
    {
        if (cards == null) return false;
        foreach (var line in cards.Split('\n'))
        {
            var t = line.TrimStart();
            if (t.Length > 0 && char.IsAsciiDigit(t[0]) && t.Contains('[')) return true;
        }
        return false;
    }

    private static string? ReadCards()
    {
        try { return File.Exists(CardsFile) ? File.ReadAllText(CardsFile) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
