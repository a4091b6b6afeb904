/*
 * Checks that a slider and a dropdown settle on the right value and report only real changes,
 * whether code or the pointer makes them. The first test uses a bare slider; the pointer tests
 * share SliderOnScreen, which lays one out and writes its events to a log, so that their order can
 * be compared as well. Pointer positions are in the same reference units as the control
 * rectangles, and a frame runs before the first press so that layout is up to date.
 */
using System.Numerics;

namespace Cicerone.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void SliderValueChangedFiresOnlyOnARealChange()
    {
        // No node or canvas is needed: the setter clamps and rounds first, then compares the
        // result with the current value. Thus 25 and 11 both become 10 and give one event.
        var slider = new Slider { maxValue = 10 };
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        slider.value = 4;
        slider.value = 4;
        // Moves the value to 6 silently, so assigning 6 next changes nothing and 6 is absent from
        // the expected list.
        slider.SetValueWithoutNotify(6);
        slider.value = 6;
        slider.value = 25;  // clamped to 10
        slider.value = 11;  // still 10
        slider.maxValue = 8; // the value follows the new maximum
        slider.wholeNumbers = true;
        slider.value = 3.4f;
        slider.value = 2.6f; // rounds to 3 again

        Assert.Equal(new[] { 4f, 10f, 8f, 3f }, seen);
        Assert.Equal(3, slider.value);
    }

    private static (UiFixture f, Slider slider, Node handle, List<string> log) SliderOnScreen()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var root = f.Add("Slider", rect: UiFixture.At(100, 100, 800, 60));
        f.Add("Background", root, r => r.Stretch(), new Image());
        var fillArea = f.Add("Fill Area", root, r => r.Stretch());
        var fill = f.Add("Fill", fillArea, r => { r.Stretch(); }, new Image());
        var handleArea = f.Add("Handle Slide Area", root, r => r.Stretch());
        var handle = f.Add("Handle", handleArea, r => { r.SizeDelta = new Vector2(40, 0); }, new Image());
        var slider = new Slider { maxValue = 100, fillRect = fill, handleRect = handle };
        root.AddComponent(slider);
        var pe = root.AddComponent<PointerEvents>();
        pe.onEndDrag.AddDeclared(() => log.Add("end drag " + slider.value));
        slider.onValueChanged.AddListener(v => log.Add("value " + v));
        f.Frame();
        return (f, slider, handle, log);
    }

    [Fact]
    public void PressingTheTrackSetsTheValueAtOnceAndDraggingFollowsThePointer()
    {
        var (f, slider, handle, log) = SliderOnScreen();
        f.Press(UiFixture.Screen(700, 130)); // three quarters along the 800-wide track starting at 100
        Assert.Equal(75, slider.value, 3);
        Assert.Equal(new Vector2(0.75f, 0), handle.Rect!.AnchorMin);

        // (300 - 100) / 800 is a quarter of the track, hence 25.
        f.MoveTo(UiFixture.Screen(300, 130));
        f.MoveTo(UiFixture.Screen(0, 130)); // past the start: clamped
        // Releasing where the pointer already is adds no value event; the end-drag entry reads the
        // final value.
        f.Release(UiFixture.Screen(0, 130));
        Assert.Equal(new[] { "value 75", "value 25", "value 0", "end drag 0" }, log);
    }

    [Fact]
    public void PressingTheHandleGrabsItWithoutAJump()
    {
        var (f, slider, _, log) = SliderOnScreen();
        slider.value = 50; // handle centre at reference x 500
        // Lays the handle out at its new place before the press; the clear then drops the event
        // from setting 50.
        f.Frame();
        log.Clear();
        // The 40-wide handle spans 480 to 520, so 510 grabs it 10 right of its centre. Treated as
        // a track press it would give 51.25. The 10 is kept while dragging: at 590 the centre is
        // 580, and 480 / 800 gives 60.
        f.Press(UiFixture.Screen(510, 130));
        Assert.Empty(log);
        f.MoveTo(UiFixture.Screen(590, 130));
        Assert.Equal(60, slider.value, 3);
    }

    [Fact]
    public void DropdownOptionsCaptionAndAChoiceFromTheOpenedList()
    {
        var f = new UiFixture();
        var caption = new Text();
        var dd = f.Add("Dropdown", rect: UiFixture.At(100, 1200, 600, 100), components: new Image());
        f.Add("Label", dd, r => r.Stretch(), caption);
        var dropdown = new Dropdown { captionText = caption };
        dd.AddComponent(dropdown);
        var seen = new List<int>();
        dropdown.onValueChanged.AddListener(seen.Add);

        dropdown.AddOptions(new List<string> { "Gate", "Tower" });
        dropdown.AddOptions("Chapel");
        Assert.Equal("Gate", caption.text);
        dropdown.value = 7; // clamped to the last
        dropdown.value = 2;
        Assert.Equal("Chapel", caption.text);
        // Returns to "Gate" without an event, so the later choice of "Tower" is a real change.
        dropdown.SetValueWithoutNotify(0);
        Assert.Equal(new[] { 2 }, seen);
        f.Frame();

        f.Tap(UiFixture.Screen(400, 1250));
        Assert.True(dropdown.IsExpanded);
        // The list opens below: rows of 90 from reference y 1200 down; the second row is "Tower".
        f.Tap(UiFixture.Screen(400, 1200 - 90 - 45));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.value);
        Assert.Equal("Tower", caption.text);
        Assert.Equal(new[] { 2, 1 }, seen);

        f.Tap(UiFixture.Screen(400, 1250));
        f.Tap(UiFixture.Screen(1000, 1800)); // anywhere else closes it
        Assert.False(dropdown.IsExpanded);
        // The list's node is looked up only after another frame, while IsExpanded is already false
        // right after the tap.
        f.Frame();
        Assert.Null(f.World.Find("Dropdown List"));

        dropdown.ClearOptions();
        Assert.Equal(0, dropdown.value);
        Assert.Equal("", caption.text);
    }
}
