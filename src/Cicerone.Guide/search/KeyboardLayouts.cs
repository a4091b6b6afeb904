namespace Cicerone.Guide.Search;

/// <summary>One on-screen keyboard layout: its rows of letters and the caption of the key that switches to it.</summary>
public sealed record KeyboardLayout(string Name, string Caption, string[] Rows);

/// <summary>The on-screen keyboard's layouts, and which the visitor's language starts with.</summary>
public static class KeyboardLayouts
{
    public static readonly KeyboardLayout Latin = new("latin", "ABC", new[] { "qwertyuiop", "asdfghjkl", "zxcvbnm" });

    // Serbian Cyrillic as Serbian keyboards lay it out.
    public static readonly KeyboardLayout Cyrillic = new("cyrillic", "АБВ", new[] { "љњертзуиопш", "асдфгхјклчћ", "џцвбнмђж" });

    // The usual Arabic layout of the letter keys.
    public static readonly KeyboardLayout Arabic = new("arabic", "أبت", new[] { "ضصثقفغعهخحج", "شسيبلاتنمكط", "ذئءؤرىةوزظد" });

    /// <summary>Letter keys of the longest row: what a keyboard's key rows have room for.</summary>
    public const int MaxKeysInRow = 11;

    /// <summary>The layouts of a language, the one it starts with first; the keyboard's switch key goes round them.</summary>
    public static IReadOnlyList<KeyboardLayout> For(string? language) => language switch
    {
        "arb" or "ar" => new[] { Arabic, Latin },
        "rs" or "sr" => new[] { Cyrillic, Latin },
        _ => new[] { Latin, Cyrillic },
    };
}
