namespace Cicerone.Guide.Core;

/// <summary>
/// What may be a language code: it names a folder of the guide ("rs", "en", "arb", "pt-BR") and is
/// stored as the visitor's choice, so it is kept to letters, digits, '-' and '_', at most 16.
/// The command line, the "language" action and the stored setting all go by this one rule.
/// </summary>
public static class LanguageCode
{
    public const int MaxLength = 16;

    public static bool IsValid(string? s) =>
        s is { Length: > 0 and <= MaxLength } && s.All(ch => ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_');
}
