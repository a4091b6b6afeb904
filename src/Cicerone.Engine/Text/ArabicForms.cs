namespace Cicerone.Engine;

/// <summary>
/// Arabic letters already joined into their contextual shapes (the presentation forms), the form in
/// which shaped text is stored and drawn, in display order.
/// </summary>
public static class ArabicForms
{
    public static bool IsPresentationForm(int codepoint) => codepoint is >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFC;

    public static bool HasPresentationForms(string text)
    {
        foreach (var ch in text)
            if (IsPresentationForm(ch)) return true;
        return false;
    }
}
