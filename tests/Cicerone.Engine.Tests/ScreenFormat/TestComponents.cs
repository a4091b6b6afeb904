/*
 * Supplies the components, enums and nested types that the screen texts in these tests set by
 * name. Probe takes values, and its methods record their calls in fields which the tests read
 * after invoking an event. Widget offers the event lists to bind to. Names, types and starting
 * values are part of what the tests check, down to the error messages, so renaming a member or
 * changing a default breaks them.
 */
using System.Numerics;
using Cicerone.Engine;

namespace Cicerone.Engine.Tests.ScreenFormat;

public enum Fruit { Apple, BlueBerry }

/// <summary>
/// Flags lets a screen join values with "|": Left | Top gives 1 + 4 = 5. Fruit lacks it, so a
/// combination there is an error.
/// </summary>
[Flags]
public enum Sides { None = 0, Left = 1, Right = 2, Top = 4 }

public struct Padding
{
    public float left;
    public float right;
}

public sealed class Style
{
    /// <summary>
    /// A starting value other than the type's default, so a test can see that a block naming only
    /// weight leaves it alone.
    /// </summary>
    public Color ink = Color.Black;
    public int weight;
}

/// <summary>A behaviour with a field of every kind a screen file can set, and handler methods.</summary>
public sealed class Probe : Behaviour
{
    public int count;
    public long big;
    public float ratio;
    public double precise;
    public bool flag;
    public string? label;
    public Fruit fruit;
    public Sides sides;
    public Color tint;
    public Color? maybeTint;
    public Vector2 pair;
    public Vector3 triple;
    public Rect area;
    public Sprite? icon;
    public List<int> numbers = new();
    public string[]? words;
    /// <summary>
    /// There is no setter, so a list from a screen has to go into this existing object.
    /// </summary>
    public List<string> Options { get; } = new();
    public Padding padding;
    public Style style = new();
    public List<Padding>? pads;
    public float Speed { get; set; }

    public Node? target;
    public Widget? widget;
    public Transform? place;
    public List<Node>? nodes;

    public int hits;
    public float lastValue;
    public string? lastText;

    public void Hit() => hits++;
    public void Take(float v) => lastValue = v;
    public void Say(string s) => lastText = s;
    public void Count(int n) => hits += n;
    public void Count(string s) => lastText = "count " + s;
    public void Any(object o) => lastText = "any " + o;

    public int Checked
    {
        get => count;
        // The setter throws to show that a property's own refusal reaches the author of the
        // screen: -1 is reported as "refused -1" with this message and the line.
        set => count = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must not be negative");
    }

    protected internal override void Awake() => Log.Write($"awake {Node.Name}");
    protected internal override void OnDestroy() => Log.Write($"destroyed {Node.Name}");
}

/// <summary>A UI-element-like component with event lists.</summary>
public sealed class Widget : Component
{
    public EventList onClick { get; } = new();
    public EventList<float> onValueChanged { get; } = new();
    /// <summary>
    /// Starts as null, so a binding to it works only if the event list is created first.
    /// </summary>
    public EventList? lazy;
    public string text = "";
}
