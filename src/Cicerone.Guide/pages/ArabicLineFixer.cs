using Cicerone.Engine;

namespace Cicerone.Guide.Pages;

/// <summary>
/// Lays a shaped Arabic paragraph out line by line, so that a text wrapping over several lines starts on
/// the right line. Measures with the element's own font, size and style, so a line judged to fit does fit.
/// </summary>
public class ArabicLineFixer : Behaviour
{
    /// <summary>The text in logical order, unshaped; paragraphs separated by line feeds.</summary>
    public string ArabicText = "";

    // What the current lines were measured against; when either changes the lines are stale.
    private float laidOutWidth = -1;
    private (float size, FontStyle style, bool rich) laidOutFont;

    protected override void Awake()
    {
        // The fixer needs a text element to lay out into and measure with.
        if (GetComponent<UiText>() == null) Node.AddComponent<UiText>();
    }

    public void SetArabicText(string text)
    {
        ArabicText = text ?? "";
        Rebuild();
    }

    private void Rebuild()
    {
        var element = GetComponent<UiText>();
        if (element == null || Rect == null) return;
        // A paragraph just placed under a layout group still has its template size until the layout pass;
        // measure against the width it will be drawn with.
        if (Node.World != null) LayoutSystem.EnsureUpToDate(Node.World);
        // The lines are ours: the element must not wrap them again, which would undo the order.
        element.horizontalOverflow = HorizontalWrapMode.Overflow;
        var width = Rect.rect.width;
        var shaper = ArabicRule.ShaperOf(World);
        element.text = shaper == null ? ArabicText : ArabicLineLayout.Layout(ArabicText, shaper, element.GetPreferredWidth, width);
        laidOutWidth = width;
        laidOutFont = FontOf(element);
    }

    private static (float, FontStyle, bool) FontOf(UiText element) => (element.fontSize, element.fontStyle, element.richText);

    protected override void LateUpdate()
    {
        // The page may size the element or change its font after handing over the text (the paragraph page
        // sets font size 35 afterwards); lay the lines out again for what will actually be drawn.
        if (ArabicText.Length == 0 || Rect == null) return;
        var element = GetComponent<UiText>();
        if (element == null) return;
        if (MathF.Abs(Rect.rect.width - laidOutWidth) > 0.5f || FontOf(element) != laidOutFont) Rebuild();
    }
}
