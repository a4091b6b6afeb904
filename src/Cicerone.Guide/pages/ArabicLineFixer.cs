using Cicerone.Engine;
using UiText = Cicerone.Engine.Text;

namespace Cicerone.Guide.Pages;

/// <summary>
/// Lays a shaped Arabic paragraph out line by line, so that a text wrapping over several lines starts on
/// the right line. Measures with the element's own font, size and style.
/// </summary>
public class ArabicLineFixer : Behaviour
{
    /// <summary>The text in logical order, unshaped; paragraphs separated by line feeds.</summary>
    public string ArabicText = "";

    private float laidOutWidth = -1;

    public void SetArabicText(string text)
    {
        ArabicText = text ?? "";
        Rebuild();
    }

    private void Rebuild()
    {
        var element = GetComponent<UiText>();
        if (element == null || Rect == null) return;
        // The lines are ours: the element must not wrap them again, which would undo the order.
        element.horizontalOverflow = HorizontalWrapMode.Overflow;
        var width = Rect.rect.width;
        laidOutWidth = width;
        element.text = ArabicLineLayout.Layout(ArabicText, shaped =>
        {
            var s = ArabicRule.Shape(shaped);
            element.text = s;
            return s;
        }, line => element.GetPreferredWidth(line), width);
    }

    protected override void LateUpdate()
    {
        // The element's width is settled by the layout pass; lay the lines out again when it changes.
        if (ArabicText.Length > 0 && Rect != null && MathF.Abs(Rect.rect.width - laidOutWidth) > 0.5f) Rebuild();
    }
}
