namespace Cicerone.Guide.Media;

/// <summary>Time texts of the players: whole seconds (fractions dropped toward zero), two digits each part.</summary>
public static class MediaTime
{
    /// <summary>
    /// A time of a narration <paramref name="length"/> seconds long: minutes and seconds, or for a
    /// narration of an hour or more, hours too ("1:02:05"), so both ends of the bar read alike.
    /// </summary>
    public static string OfNarration(double seconds, double length)
    {
        var (h, m, s) = Split(seconds);
        return Split(length).h > 0 ? $"{h}:{m:00}:{s:00}" : $"{h * 60 + m:00}:{s:00}";
    }

    /// <summary>Hours, minutes and seconds: 95.9 s reads "00:01:35".</summary>
    public static string HoursMinutesSeconds(double seconds)
    {
        var (h, m, s) = Split(seconds);
        return $"{h:00}:{m:00}:{s:00}";
    }

    private static (long h, long m, long s) Split(double seconds)
    {
        // NaN, negative and absurd values come from a back end that knows no better: they read as 0.
        var whole = double.IsFinite(seconds) && seconds > 0 ? (long)Math.Min(Math.Truncate(seconds), 359_999_999) : 0;
        return (whole / 3600, whole / 60 % 60, whole % 60);
    }
}
