/*
 * Checks what the draw pass sends to the renderer: the quads, glyphs and clips, their order, and
 * the corners and colours of the quads. Most tests build a small tree in a recording UiFixture,
 * run one frame and compare the recorder's lists. Reference units are half a window pixel and run
 * upwards from the bottom, while recorded positions run down from the top of a 960-high window.
 * The aspect and sprite-user tests need no recorder and read the image or sprite directly.
 */
using System.Numerics;

namespace Cicerone.Engine.Tests.UI;

public class DrawPassTests
{
    [Fact]
    public void An_image_is_one_quad_at_its_window_corners_y_down()
    {
        var f = new UiFixture(record: true);
        f.Add("img", rect: UiFixture.At(100, 200, 400, 300), components: new Image { color = new Color(1, 0, 0) });
        f.Frame();
        var q = Assert.Single(f.Recorder!.Quads);
        // x is halved, 100 to 50 and 500 to 250; y is halved and flipped, so the top edge at 500
        // becomes 960 - 250 = 710 and the bottom edge at 200 becomes 860.
        Assert.Equal((new Vector2(50, 710), new Vector2(250, 710), new Vector2(250, 860), new Vector2(50, 860)), (q.tl, q.tr, q.br, q.bl));
        Assert.Equal(new Color(1, 0, 0), q.color);
        Assert.Null(q.texture);
        Assert.Equal(new[] { "begin", "quad", "end" }, f.Recorder.Sequence);
    }

    [Theory]
    // Without a sprite: a rectangle of its colour, nothing at all, or a neutral grey frame whatever its colour.
    [InlineData(NoSpriteLook.Fill, false, 1)]
    [InlineData(NoSpriteLook.Nothing, false, 0)]
    [InlineData(NoSpriteLook.Placeholder, false, 2)]
    [InlineData(NoSpriteLook.Placeholder, true, 1)]
    [InlineData(NoSpriteLook.Nothing, true, 1)]
    public void An_image_without_a_sprite_draws_what_it_is_told(NoSpriteLook look, bool withSprite, int quads)
    {
        var f = new UiFixture(record: true);
        var image = new Image { color = Color.White, noSprite = look };
        if (withSprite) image.sprite = new Sprite("ui/wide", new TextureHandle(200, 100, null));
        f.Add("img", rect: UiFixture.At(100, 200, 400, 300), components: image);
        f.Frame();
        Assert.Equal(quads, f.Recorder!.Quads.Count);
        if (look == NoSpriteLook.Placeholder && !withSprite)
        {
            // White also has equal channels, so the bound of 0.9 is what proves that the image's
            // own white was not used.
            Assert.All(f.Recorder.Quads, q => Assert.True(q.color.r < 0.9f && q.color.r == q.color.g && q.color.g == q.color.b, $"{q.color} is not a neutral grey"));
            // The frame shows only if its two quads differ in shade.
            Assert.NotEqual(f.Recorder.Quads[0].color, f.Recorder.Quads[1].color);
        }
    }

    [Theory]
    [InlineData(400, 400, 0.5f, 0.5f, 0, 100, 400, 200)] // wide sprite in a square: full width, centred
    [InlineData(400, 400, 0.5f, 0f, 0, 0, 400, 200)]      // pivot at the bottom: shrinks towards it
    [InlineData(800, 200, 0.5f, 0.5f, 200, 0, 400, 200)]  // wide box: full height, centred
    public void Preserve_aspect_fits_the_sprite_inside_the_rect_towards_the_pivot(float w, float h, float px, float py, float x, float y, float dw, float dh)
    {
        var f = new UiFixture();
        // Twice as wide as high. In a 400 square it becomes 400 by 200 and leaves 200 spare, which
        // the pivot shares out: 0.5 puts 100 below it, 0 puts none. In the 800 by 200 box the
        // spare 400 is in the width, giving x 200.
        var sprite = new Sprite("ui/wide", new TextureHandle(200, 100, null));
        var image = new Image { sprite = sprite, preserveAspect = true };
        f.Add("img", null, r => { r.SizeDelta = new Vector2(w, h); r.Pivot = new Vector2(px, py); }, image);
        f.Frame();
        var drawn = image.DrawnRect;
        // The expected offsets count from the box's own corner, so the check holds wherever the
        // pivot puts the local origin.
        var box = image.Node.Rect!.rect;
        Assert.Equal(new Rect(box.x + x, box.y + y, dw, dh), drawn);
    }

    [Fact]
    public void A_mask_clips_its_children_and_children_wholly_outside_are_not_drawn()
    {
        var f = new UiFixture(record: true);
        var view = f.Add("view", rect: UiFixture.At(0, 0, 400, 400), components: new Image());
        // With its graphic off, the view's own image adds no quad; the one between clip and unclip
        // belongs to "inside".
        view.AddComponent(new Mask { showMaskGraphic = false });
        f.Add("inside", view, UiFixture.At(0, 0, 100, 100), new Image());
        f.Add("outside", view, UiFixture.At(600, 600, 100, 100), new Image(), new Text { text = "hidden" });
        // Stands at the same spot as "outside" but not under the mask, so the clip must have ended
        // before it is drawn.
        f.Add("after", rect: UiFixture.At(600, 600, 100, 100), components: new Image());
        f.Frame();
        var r = f.Recorder!;
        Assert.Equal(new[] { "begin", "clip", "quad", "unclip", "quad", "end" }, r.Sequence);
        Assert.Equal(new Rect(0, 760, 200, 200), r.Clips[0]); // window rect: top-left corner, y down
    }

    [Fact]
    public void Layered_children_draw_level_by_level_where_the_first_stands_and_off_screen_ones_not_at_all()
    {
        var f = new UiFixture(record: true);
        var map = f.Add("map", rect: UiFixture.At(0, 0, 1000, 1000));
        map.AddComponent(new DrawInLayers { childName = "Marker" });
        f.Add("before", map, UiFixture.At(0, 0, 10, 10), new Image { color = new Color(0, 0, 1) });
        // The shade tells the markers apart in the recorded colours. The one at 5000 lands at
        // window x 2500, far beyond the 540-wide window.
        foreach (var (x, shade) in new[] { (100f, 0.1f), (5000f, 0.2f), (300f, 0.3f) })
        {
            var marker = f.Add("Marker", map, UiFixture.At(x, 100, 50, 50), new Image { color = new Color(1, shade, 0) });
            var label = f.Add("Label", marker, UiFixture.At(0, 60, 100, 40), new Image { color = new Color(0, shade, 1) });
            f.Add("Text", label, UiFixture.At(0, 0, 100, 40), new Text { text = "ab", fontSize = 20 });
        }
        f.Add("after", map, UiFixture.At(0, 0, 10, 10), new Image { color = new Color(0, 1, 0) });
        f.Frame();
        var r = f.Recorder!;
        // One quad for "before", two pins, two label boxes, two glyphs for each of the two visible
        // texts, then "after". Drawn in plain tree order, each marker's glyphs would come before
        // the next pin.
        Assert.Equal(new[] { "begin", "quad", "quad", "quad", "quad", "quad", "glyph", "glyph", "glyph", "glyph", "quad", "end" }, r.Sequence);
        // Pins in order, then label boxes in order; the marker far off screen is left out of every layer.
        Assert.Equal(new[] { new Color(0, 0, 1), new Color(1, 0.1f, 0), new Color(1, 0.3f, 0), new Color(0, 0.1f, 1), new Color(0, 0.3f, 1), new Color(0, 1, 0) },
            r.Quads.Select(q => q.color));
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_siblings_in_tree_order()
    {
        var f = new UiFixture(record: true);
        f.Add("first", rect: UiFixture.At(0, 0, 10, 10), components: new Image { color = new Color(1, 0, 0) });
        f.Add("second", rect: UiFixture.At(0, 0, 10, 10), components: new Image { color = new Color(0, 1, 0) });
        var overlay = f.World.CreateNode("Overlay");
        // Created last but sorted below the fixture's canvas, so its blue quad comes first;
        // creation order alone would put it at the end.
        overlay.AddComponent(new Canvas { sortOrder = -1 });
        f.Add("under", overlay, UiFixture.At(0, 0, 10, 10), new Image { color = new Color(0, 0, 1) });
        f.Frame();
        Assert.Equal(new[] { new Color(0, 0, 1), new Color(1, 0, 0), new Color(0, 1, 0) }, f.Recorder!.Quads.Select(q => q.color));
    }

    [Fact]
    public void An_image_counts_as_a_user_of_its_sprite_until_it_goes()
    {
        var f = new UiFixture();
        var a = new Sprite("a", new TextureHandle(1, 1, null));
        var b = new Sprite("b", new TextureHandle(1, 1, null));
        var image = new Image { sprite = a };
        var n = f.Add("img", components: image);
        Assert.Equal(1, a.users);
        image.sprite = b;
        // Assigning the same sprite again must not count the image twice, so b stays at 1 while a
        // has dropped to 0.
        image.sprite = b;
        Assert.Equal((0, 1), (a.users, b.users));
        n.Destroy();
        // The count is read after a frame has run on the destroyed node. A user left behind would
        // keep b above 0.
        f.Frame();
        Assert.Equal(0, b.users);
    }
}
