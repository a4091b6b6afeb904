using System.Numerics;

namespace Cicerone.Engine;

public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>
/// A text in the node's rectangle, with alignment, wrapping and line spacing. Rich-text tags (when
/// <see cref="richText"/> is on): &lt;b&gt; &lt;i&gt; in either letter case, &lt;size=N&gt; in reference units,
/// &lt;color=#RRGGBB&gt; or #RRGGBBAA or a colour name, each closed by its closer and nested properly;
/// any other tag, a closer that does not close the innermost open tag, and an opener never closed are
/// shown as written. Tags take no width. Right-to-left text in display order (shaped Arabic) wraps
/// from its right end and a left alignment puts it at the right (<see cref="mirrorRightToLeft"/>), as it puts any text on a node
/// laid out mirrored. Sizes are em sizes in canvas reference units; the draw pass
/// turns them into pixels through the node's scale. The layout is kept and rebuilt only when the
/// string, a setting or the rectangle changes, so a frame in which nothing changes measures nothing.
/// </summary>
public sealed class Text : Graphic, ITextElement, ILayoutSource
{
    private string value = "";
    private float size = 40;
    private FontStyle style = FontStyle.Regular;
    private TextAnchor anchor = TextAnchor.UpperLeft;
    private HorizontalWrapMode overflow = HorizontalWrapMode.Wrap;
    private float spacing = 1;
    private bool rich = true;
    private bool mirror = true;
    private bool fit;

    private TextLayout? layout;
    private TextLayout? scratch;
    private bool built;
    private string? builtText;
    private TextSettings builtSettings;
    private Rect builtBox;

    /// <summary>The fonts this text measures with; the shared library unless a test gives another.</summary>
    public FontLibrary Fonts { get; set; } = FontLibrary.Default;

    public string text
    {
        get => value;
        set { value ??= ""; if (this.value == value) return; this.value = value; MarkLayoutDirty(); }
    }

    string ITextElement.Text { get => text; set => text = value; }

    public float fontSize { get => size; set { if (size == value) return; size = value; MarkLayoutDirty(); } }
    public FontStyle fontStyle { get => style; set { if (style == value) return; style = value; MarkLayoutDirty(); } }
    public TextAnchor alignment { get => anchor; set { if (anchor == value) return; anchor = value; MarkLayoutDirty(); } }
    public HorizontalWrapMode horizontalOverflow { get => overflow; set { if (overflow == value) return; overflow = value; MarkLayoutDirty(); } }
    public float lineSpacing { get => spacing; set { if (spacing == value) return; spacing = value; MarkLayoutDirty(); } }
    public bool richText { get => rich; set { if (rich == value) return; rich = value; MarkLayoutDirty(); } }

    /// <summary>
    /// Lines of right-to-left text (shaped Arabic, in display order) take a left alignment as their
    /// start side and sit at the right; false keeps them at the left.
    /// </summary>
    public bool mirrorRightToLeft { get => mirror; set { if (mirror == value) return; mirror = value; MarkLayoutDirty(); } }

    /// <summary>
    /// For a text in a box of fixed size (a tile's caption, a list row, a bar): when the visitor's
    /// larger text size would overflow the box, the text is laid out smaller, step by step, down to
    /// its own size at most, so it stays inside. Texts whose box grows with them need none of this.
    /// </summary>
    public bool fitToBox { get => fit; set { if (fit == value) return; fit = value; MarkLayoutDirty(); } }

    /// <summary>Steps between the visitor's text size and the text's own that a fitting text tries.</summary>
    public const int FitSteps = 4;

    public TextSettings Settings => new(size * (node?.World?.TextScale ?? 1f), style, color, anchor, overflow == HorizontalWrapMode.Wrap, spacing, rich, mirror, node?.LaysOutMirrored ?? false);

    /// <summary>The current lines and glyphs (rebuilt first if anything changed).</summary>
    public TextLayout Layout
    {
        get
        {
            var box = node?.Rect?.rect ?? default;
            var s = Settings;
            if (layout != null && built && s == builtSettings && box == builtBox && (ReferenceEquals(value, builtText) || value == builtText))
                return layout;
            layout ??= new TextLayout(Fonts);
            layout.Build(value, s, box);
            if (fit && s.FontSize > size)
                for (var i = 1; i <= FitSteps && !Fits(layout, box); i++)
                    layout.Build(value, s with { FontSize = s.FontSize + (size - s.FontSize) * i / FitSteps }, box);
            built = true;
            builtText = value;
            builtSettings = s;
            builtBox = box;
            return layout;
        }
    }

    private static bool Fits(TextLayout l, Rect box) =>
        l.Height <= box.height + 0.5f && l.Bounds.width <= box.width + 0.5f;

    /// <summary>A text may overflow its rectangle: the larger of the two.</summary>
    public override Rect LocalDrawBounds
    {
        get
        {
            var b = Layout.Bounds;
            var box = builtBox;
            var x0 = MathF.Min(b.xMin, box.xMin); var y0 = MathF.Min(b.yMin, box.yMin);
            return new Rect(x0, y0, MathF.Max(b.xMax, box.xMax) - x0, MathF.Max(b.yMax, box.yMax) - y0);
        }
    }

    /// <summary>Width of the widest line of the text if nothing wrapped.</summary>
    public float PreferredWidth => Layout.NaturalWidth;

    /// <summary>Height of the text laid out in the current rectangle's width.</summary>
    public float PreferredHeight => Layout.Height;

    /// <summary>Width another string would take as a single line in this text's settings.</summary>
    public float GetPreferredWidth(string s)
    {
        scratch ??= new TextLayout(Fonts);
        scratch.Build(s, Settings with { Wrap = false }, default);
        return scratch.NaturalWidth;
    }

    public void GetLayoutSizes(int axis, out float min, out float preferred, out float flexible)
    {
        min = flexible = 0;
        preferred = axis == 0 ? PreferredWidth : PreferredHeight;
    }

    public override void Draw(in UiDrawContext context)
    {
        if (!enabled || value.Length == 0) return;
        var lay = Layout;
        var glyphs = lay.Glyphs;
        if (glyphs.Length == 0) return;
        var m = Transform.LocalToWorld;
        if (!context.Overlaps(LocalDrawBounds, m)) return;
        var scale = new Vector2(m.M21, m.M22).Length();
        for (var i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.Color.a <= 0) continue;
            var p = Vector3.Transform(new Vector3(g.Position, 0), m);
            context.Renderer.DrawGlyph(g.Style, g.Codepoint, context.ToWindow(new Vector2(p.X, p.Y)), g.Size * scale, context.Tint(g.Color));
        }
    }
}
