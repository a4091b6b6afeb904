using System.Text;

namespace Cicerone.Guide.Search;

/// <summary>
/// The number on a wall label: one to <see cref="MaxDigits"/> digits, Western or Arabic-Indic (both
/// the Arabic and the Persian forms), leading zeros not counting ("007" is stop 7).
/// </summary>
public static class StopNumber
{
    /// <summary>Digits a stop number, and the keypad, take.</summary>
    public const int MaxDigits = 6;

    /// <summary>The digit's value 0 to 9 for a Western or Arabic-Indic digit; -1 for anything else.</summary>
    public static int DigitValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= '\u0660' and <= '\u0669' => c - '\u0660',
        >= '\u06F0' and <= '\u06F9' => c - '\u06F0',
        _ => -1,
    };

    /// <summary>The stop number a text names ("12", "١٢", " 012 "), or null when it is not one.</summary>
    public static int? Parse(string? text)
    {
        if (text == null) return null;
        var t = text.Trim();
        if (t.Length == 0 || t.Length > MaxDigits) return null;
        var value = 0;
        foreach (var c in t)
        {
            var d = DigitValue(c);
            if (d < 0) return null;
            value = value * 10 + d;
        }
        return value;
    }

    /// <summary>What a label's QR code says to name a stop: this, then the number ("stop:12").</summary>
    public const string CodePrefix = "stop:";

    /// <summary>The stop a QR code's text names ("stop:12", any letter case), or null when it names none.</summary>
    public static int? FromCode(string? code)
    {
        if (code == null) return null;
        var t = code.Trim();
        return t.StartsWith(CodePrefix, StringComparison.OrdinalIgnoreCase) ? Parse(t[CodePrefix.Length..]) : null;
    }

    /// <summary>Western digits as the language shows them: Arabic-Indic in Arabic.</summary>
    public static string Show(string digits, string? language)
    {
        if (language != "arb") return digits;
        var sb = new StringBuilder(digits.Length);
        foreach (var c in digits) sb.Append(c is >= '0' and <= '9' ? (char)('\u0660' + (c - '0')) : c);
        return sb.ToString();
    }
}
