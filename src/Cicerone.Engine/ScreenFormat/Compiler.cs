/*
 * Checks component blocks and layout lines against the real types by reflection and turns them
 * into plans that Builder applies to nodes. Component works down through Members, MemberOf and
 * Value; Value calls itself for list items and returns to Members for {...} objects, while a "+="
 * member goes to Bind. Layout stands apart and yields a LayoutOp. A finished result is kept in the
 * statement's Compiled, so building that statement again skips the checks. Bad names and values
 * throw with file and line here; what depends on the node, such as UI or 3D, waits until the plan
 * is applied.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Cicerone.Engine.ScreenFormat;

/// <summary>Turns statements into plans, checking every name against the types.</summary>
internal static class Compiler
{
    /// <summary>
    /// Keeps number conversion independent of the machine's culture, where a comma might be the
    /// decimal sign.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Names match in any letter case, unlike the point and stretch names below, which must be
    /// written exactly.
    /// </summary>
    public static readonly Dictionary<string, Color> ColorNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["clear"] = Color.Clear, ["transparent"] = Color.Clear,
        ["red"] = new(1, 0, 0), ["green"] = new(0, 1, 0), ["blue"] = new(0, 0, 1), ["yellow"] = new(1, 0.92f, 0.016f),
        ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1), ["gray"] = new(0.5f, 0.5f, 0.5f), ["grey"] = new(0.5f, 0.5f, 0.5f),
    };

    /// <summary>
    /// Points as fractions of a rectangle, x to the right and y upwards: (0, 0) is bottom-left and
    /// "top-right" is (1, 1). Several names share a point, so a changed value must be changed under
    /// its other names too.
    /// </summary>
    private static readonly Dictionary<string, Vector2> Points = new(StringComparer.Ordinal)
    {
        ["top-left"] = new(0, 1), ["top"] = new(0.5f, 1), ["top-center"] = new(0.5f, 1), ["top-right"] = new(1, 1),
        ["left"] = new(0, 0.5f), ["middle-left"] = new(0, 0.5f), ["center"] = new(0.5f, 0.5f), ["middle"] = new(0.5f, 0.5f),
        ["right"] = new(1, 0.5f), ["middle-right"] = new(1, 0.5f),
        ["bottom-left"] = new(0, 0), ["bottom"] = new(0.5f, 0), ["bottom-center"] = new(0.5f, 0), ["bottom-right"] = new(1, 0),
    };

    /// <summary>
    /// Anchor pairs. The axis on which min and max differ is the stretched one; the other is
    /// pinned: "top-stretch" runs x from 0 to 1 with y held at 1, while "stretch-left" runs y from
    /// 0 to 1 with x held at 0.
    /// </summary>
    private static readonly Dictionary<string, (Vector2 min, Vector2 max)> Stretches = new(StringComparer.Ordinal)
    {
        ["stretch"] = (new(0, 0), new(1, 1)),
        ["top-stretch"] = (new(0, 1), new(1, 1)), ["middle-stretch"] = (new(0, 0.5f), new(1, 0.5f)), ["bottom-stretch"] = (new(0, 0), new(1, 0)),
        ["stretch-left"] = (new(0, 0), new(0, 1)), ["stretch-center"] = (new(0.5f, 0), new(0.5f, 1)), ["stretch-right"] = (new(1, 0), new(1, 1)),
    };

    /// <summary>
    /// Types whose value is written as a quoted path. Value looks the type up exactly, so a
    /// subclass needs its own entry. Compiling only stores the loader and the path in a
    /// ResourcePlan and loads nothing.
    /// </summary>
    private static readonly Dictionary<Type, Func<Resources, string, object?>> ResourceKinds = new()
    {
        [typeof(Sprite)] = (r, p) => r.LoadSprite(p),
        [typeof(AudioClip)] = (r, p) => r.LoadAudioClip(p),
        [typeof(VideoClip)] = (r, p) => r.LoadVideoClip(p),
        [typeof(ModelAsset)] = (r, p) => r.LoadModel(p),
        [typeof(TextAsset)] = (r, p) => r.LoadTextAsset(p),
    };

    // ---------- components ----------

    public static ComponentPlan Component(ComponentStmt s, string file)
    {
        // No node is passed in, so one plan serves each node the statement is built on. Compiled
        // is set only at the very end, so a statement that failed is checked, and throws, again on
        // the next try.
        if (s.Compiled != null) return s.Compiled;
        Type type;
        bool isTransform;
        if (s.TypeName is "Transform" or "RectTransform")
        {
            // These two words mean the transform the node already has: the flag makes
            // Builder.Component write to node.Transform instead of finding or adding a component.
            // "RectTransform" on a 3D node is refused there, since the node is not known here.
            type = s.TypeName == "Transform" ? typeof(Transform) : typeof(RectTransform);
            isTransform = true;
        }
        else
        {
            // A misspelt statement word is as likely as a misspelt type name.
            type = ComponentType(s.TypeName, s.Line, file, statementWordsToo: true);
            isTransform = false;
        }
        var members = Members(type, s.Members, file, allowDeferred: true);
        return s.Compiled = new ComponentPlan(type, isTransform, members);
    }

    /// <summary>
    /// Plans keep the order of the statements, which is the order Builder applies them in. With
    /// allowDeferred false, a member that must wait for the finished tree is refused, because the
    /// value it sits in is a struct or is still being made and offers no lasting object to fill in
    /// later.
    /// </summary>
    private static MemberPlan[] Members(Type owner, List<MemberStmt> stmts, string file, bool allowDeferred)
    {
        var plans = new MemberPlan[stmts.Count];
        for (var i = 0; i < stmts.Count; i++)
        {
            plans[i] = MemberOf(owner, stmts[i], file);
            if (!allowDeferred && IsDeferred(plans[i]))
                throw new ScreenFormatException(file, stmts[i].Line, $"a reference or event binding cannot be set inside the {owner.Name} value \"{{...}}\"; set it on a component");
        }
        return plans;
    }

    /// <summary>
    /// True if a member has to wait until the tree is built: a binding, or a value that reports
    /// itself deferred. Nested blocks are searched to the bottom, so a reference two blocks down
    /// still marks the outermost member.
    /// </summary>
    private static bool IsDeferred(MemberPlan p) => p switch
    {
        BindPlan => true,
        AssignPlan a => a.Value.Deferred,
        FillListPlan f => f.Value.Deferred,
        NestedPlan n => n.Members.Any(IsDeferred),
        _ => false,
    };

    /// <summary>
    /// The order of the tests matters: a binding has no Value, so it leaves first; event lists are
    /// turned away before their value is read; and a block is planned here, against the member,
    /// rather than passed to Value, which would plan a new object.
    /// </summary>
    private static MemberPlan MemberOf(Type owner, MemberStmt s, string file)
    {
        var member = Member.Find(owner, s.Name)
            ?? throw new ScreenFormatException(file, s.Line, $"{owner.Name} has no field or property \"{s.Name}\"{Suggest.Nearest(s.Name, Member.NamesOf(owner))}");
        var what = owner.Name + "." + member.Name;
        if (s.Binding != null) return Bind(owner, member, s.Binding, file);
        var v = s.Value!;
        if (IsEventList(member.Type, out _))
            throw new ScreenFormatException(file, s.Line, $"{what} is an event: bind a method with \"{s.Name} += Type.Method\"");
        if (v.Kind == ValueKind.Block)
        {
            // A block for a nullable struct names the fields of the struct itself, so the Nullable
            // wrapper is taken off before members are looked up.
            var t = Nullable.GetUnderlyingType(member.Type) ?? member.Type;
            CheckObjectType(t, what, file, s.Line);
            var nested = Members(t, v.Members!, file, allowDeferred: !t.IsValueType);
            // A read-only member of a class type passes, as the object it holds can be changed in
            // place. A struct is read out as a copy, so the changed copy must be written back,
            // which needs a setter.
            if (!member.CanWrite && t.IsValueType) throw new ScreenFormatException(file, s.Line, $"{what} is read-only");
            return new NestedPlan(s.Line, member, t, nested);
        }
        var plan = Value(v, member.Type, what, file);
        if (!member.CanWrite)
        {
            // A list without a setter can still be filled through the list object it holds. The
            // test is on the declared type and the non-generic IList: a List<T> property passes,
            // one declared as IList<T> or IReadOnlyList<T> does not.
            if (plan is ListPlan list && typeof(IList).IsAssignableFrom(member.Type)) return new FillListPlan(s.Line, member, list);
            throw new ScreenFormatException(file, s.Line, $"{what} is read-only");
        }
        return new AssignPlan(s.Line, member, plan);
    }

    /// <summary>The component type a name gives; an unknown or ambiguous name fails on its line.</summary>
    // The words suggested for a miss are put together only then: a first build paid for the sequence's code otherwise.
    private static Type ComponentType(string name, int line, string file, bool statementWordsToo)
    {
        // Ambiguity is reported before the missing result, so a name that fits several types gets
        // that message and not "unknown component".
        var t = TypeCatalog.FindComponent(name, out var ambiguity);
        if (ambiguity != null) throw new ScreenFormatException(file, line, ambiguity);
        return t ?? throw new ScreenFormatException(file, line,
            $"unknown component or behaviour \"{name}\"{Suggest.Nearest(name, statementWordsToo ? TypeCatalog.ComponentNames().Concat(Parser.NodeWords).Concat(Parser.LayoutWords) : TypeCatalog.ComponentNames())}");
    }

    private static void CheckObjectType(Type t, string what, string file, int line)
    {
        // Allows only types that can be made without arguments. Primitives and enums are value
        // types and would get past the constructor test, so they are named. Other structs skip
        // that test, because reflection finds no parameterless constructor on a struct that
        // declares none; a class needs a public one.
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t.IsAbstract || t.IsInterface
            || (!t.IsValueType && t.GetConstructor(Type.EmptyTypes) == null))
            throw new ScreenFormatException(file, line, $"{what} ({t.Name}) cannot be given as \"{{...}}\"");
    }

    // ---------- event bindings ----------

    internal static bool IsEventList(Type t, out Type? argument)
    {
        // The argument stays null for a plain EventList and becomes T for EventList<T>; Bind reads
        // null as "the event passes nothing". Types derived from either are not recognised.
        argument = null;
        if (t == typeof(EventList)) return true;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(EventList<>)) { argument = t.GetGenericArguments()[0]; return true; }
        return false;
    }

    /// <summary>
    /// Picks a method on the target type and wraps it in a factory for a delegate of the event's
    /// shape. Only the types are checked here: the path to the node is handed on in the BindPlan,
    /// because the tree is not there yet.
    /// </summary>
    private static MemberPlan Bind(Type owner, Member member, Binding b, string file)
    {
        var what = owner.Name + "." + member.Name;
        if (!IsEventList(member.Type, out var passed))
            throw new ScreenFormatException(file, b.Line, $"{what} is not an event list; \"+=\" binds methods to events");
        var target = ComponentType(b.TypeName, b.Line, file, statementWordsToo: false);

        // Overloads stay together here, since which one fits depends on the constant or on the
        // event's value. Static, generic and value-returning methods are left out.
        var candidates = target.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == b.Method && m.ReturnType == typeof(void) && !m.ContainsGenericParameters).ToArray();
        if (candidates.Length == 0)
        {
            // Suggestions leave out property accessors and what object declares, so a near miss is
            // not answered with a name like set_Text.
            var names = target.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => !m.IsSpecialName && m.DeclaringType != typeof(object) && m.ReturnType == typeof(void)).Select(m => m.Name).Distinct();
            throw new ScreenFormatException(file, b.Line, $"{target.Name} has no public method \"{b.Method}\"{Suggest.Nearest(b.Method, names)}");
        }

        // Stays null until an overload fits; the check at the end turns null into the error.
        Func<object, Delegate>? make = null;
        if (b.Argument != null)
        {
            // The first one-parameter overload that can take the constant as written.
            ScreenFormatException? firstError = null;
            foreach (var one in candidates.Where(m => m.GetParameters().Length == 1))
            {
                var p = one.GetParameters()[0].ParameterType;
                ValuePlan arg;
                // A failed conversion only rules out this overload. With Set(int) tried before
                // Set(string) and the constant "abc", the int overload fails and the string one is
                // bound. The first error is thrown only if no overload takes the constant, as it
                // says more than the general message below.
                try { arg = Value(b.Argument, p, $"the argument of {target.Name}.{b.Method}", file); }
                catch (ScreenFormatException e) { firstError ??= e; continue; }
                if (arg is not ConstPlan constant)
                    throw new ScreenFormatException(file, b.Line, $"the argument of {target.Name}.{b.Method} must be a plain value (number, string, name, colour)");
                // The value is made now, with no scope or node to give it, which only a constant
                // can do without; hence the test above.
                var value = constant.Make(null!, null!);
                // When the event passes a value of its own, the handler must still accept it to
                // match the event's delegate, but the written constant goes to the method instead.
                make = passed == null
                    ? Handlers.Fixed(one, p, value)
                    : Handlers.FixedIgnoring(one, passed, p, value);
                break;
            }
            if (make == null && firstError != null) throw firstError;
        }
        else
        {
            // A method that can take the event's value is preferred to one without parameters.
            // Assignability decides: an EventList<string> fits a method taking object, but an
            // EventList<float> does not fit one taking double, since numbers are not widened.
            var typed = passed == null ? null : candidates.FirstOrDefault(m =>
                m.GetParameters() is { Length: 1 } ps && ps[0].ParameterType.IsAssignableFrom(passed));
            if (typed != null) make = Handlers.Typed(typed, passed!, typed.GetParameters()[0].ParameterType);
            else if (candidates.FirstOrDefault(m => m.GetParameters().Length == 0) is { } none)
                make = passed == null ? Handlers.Plain(none) : Handlers.Ignoring(none, passed);
        }
        if (make == null)
        {
            var need = b.Argument != null ? "one argument"
                : passed == null ? "no argument" : $"no argument or one {passed.Name}";
            throw new ScreenFormatException(file, b.Line, $"{target.Name}.{b.Method} cannot be bound to {what}: it must take {need}");
        }
        var listType = member.Type;
        return new BindPlan(b.Line, member, listType, b.Path, target, make);
    }

    // ---------- values ----------

    public static ValuePlan Value(Value v, Type type, string what, string file)
    {
        // The tests below run from special types to general ones and use u, the type without
        // Nullable. Each branch returns or throws, so moving one changes what a value means: a
        // tuple for a Color must reach ColorOf before the general tuple branch.
        var u = Nullable.GetUnderlyingType(type) ?? type;
        if (v.Kind == ValueKind.Null)
        {
            // Asks the declared type, not u: int refuses null, while int? and class types take it.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null) throw Bad(v, type, what, file);
            return new ConstPlan(null);
        }
        if (v.Kind == ValueKind.Ref)
        {
            // Only the kind of type is checked; the path goes unresolved into the plan. Interfaces
            // are let through because a component may implement them, which shows only once the
            // node is found.
            if (u == typeof(Node) || u == typeof(object) || typeof(Transform).IsAssignableFrom(u)
                || typeof(Component).IsAssignableFrom(u) || u.IsInterface)
                return new RefPlan(v.Text, u, v.Line);
            throw new ScreenFormatException(file, v.Line, $"{what} expects {Describe(u)}, not a node reference");
        }
        if (u == typeof(string))
            return v.Kind == ValueKind.String ? new ConstPlan(v.Text) : throw Bad(v, u, what, file);
        // Items is set when several words are combined, so requiring null refuses a combination
        // that has "true" as its text.
        if (u == typeof(bool))
            return v is { Kind: ValueKind.Word, Items: null, Text: "true" or "false" } ? new ConstPlan(v.Text == "true") : throw Bad(v, u, what, file);
        if (IsNumber(u))
            return v.Kind == ValueKind.Number ? new ConstPlan(Number(v, u, what, file)) : throw Bad(v, u, what, file);
        if (u.IsEnum) return new ConstPlan(Enum(v, u, what, file));
        if (u == typeof(Color)) return new ConstPlan(ColorOf(v, what, file));
        if (ResourceKinds.TryGetValue(u, out var load))
            return v.Kind == ValueKind.String ? new ResourcePlan(load, v.Text) : throw Bad(v, u, what, file);
        if (ElementType(u, out var element, out var array))
        {
            if (v.Kind != ValueKind.List) throw Bad(v, u, what, file);
            // Each item is compiled against the element type, so lists of lists and lists of
            // objects work. The label grows with the depth: a bad entry in the inner list is
            // reported as "X.Y item item".
            var items = v.Items!.Select(i => Value(i, element!, what + " item", file)).ToArray();
            return new ListPlan(element!, array, items);
        }
        if (v.Kind == ValueKind.Tuple) return new ConstPlan(Construct(v, u, what, file));
        if (v.Kind == ValueKind.Block)
        {
            // MemberOf handles a member's own block, so within this class a block gets here as a
            // list item or a binding's argument. It describes a new object, and deferred members
            // are refused inside it.
            CheckObjectType(u, what, file, v.Line);
            return new ObjectPlan(u, Members(u, v.Members!, file, allowDeferred: false));
        }
        // With no type to aim at, the way the value is written decides. Words other than true and
        // false are refused, so a colour must be written in hex here, not by name.
        if (u == typeof(object))
        {
            return v.Kind switch
            {
                ValueKind.String => new ConstPlan(v.Text),
                ValueKind.Number => new ConstPlan(v.Number),
                ValueKind.Color => new ConstPlan(ColorOf(v, what, file)),
                ValueKind.Word when v.Text is "true" or "false" => new ConstPlan(v.Text == "true"),
                _ => throw Bad(v, u, what, file),
            };
        }
        throw Bad(v, u, what, file);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Bad(...)" inside
    /// expressions and the compiler knows the path ends there.
    /// </summary>
    private static ScreenFormatException Bad(Value v, Type t, string what, string file) =>
        new(file, v.Line, $"{what} expects {Describe(t)}, not {v.Show()}");

    /// <summary>
    /// Words the expected type for error messages. Whole numbers are tested before numbers because
    /// IsNumber accepts both. Lists describe their element in turn: List&lt;float&gt; gives "a list
    /// [...] of a number".
    /// </summary>
    private static string Describe(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(string)) return "a string in quotes";
        if (t == typeof(bool)) return "true or false";
        if (IsInteger(t)) return "a whole number";
        if (IsNumber(t)) return "a number";
        if (t == typeof(Color)) return "a colour (#RRGGBB, #RRGGBBAA or a colour name)";
        if (t == typeof(Vector2)) return "a pair (x, y)";
        if (t == typeof(Vector3)) return "a triple (x, y, z)";
        if (t.IsEnum) return $"a {t.Name} name";
        if (ResourceKinds.ContainsKey(t)) return $"a {t.Name} path in quotes";
        if (t == typeof(Node) || typeof(Component).IsAssignableFrom(t)) return $"a reference ref \"path\" to a {t.Name}";
        if (ElementType(t, out var e, out _)) return $"a list [...] of {Describe(e!)}";
        return "a " + t.Name;
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    private static bool IsNumber(Type t) => IsInteger(t) || t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    private static object Number(Value v, Type t, string what, string file)
    {
        if (t == typeof(float)) return (float)v.Number;
        if (t == typeof(double)) return v.Number;
        // Needed because the conversion below would round without complaint: 2.5 for an int would
        // become 2.
        if (IsInteger(t) && v.Number != Math.Floor(v.Number))
            throw new ScreenFormatException(file, v.Line, $"{what} expects a whole number, not {v.Text}");
        // Decimal is read from the text as written, since a detour through floating point could
        // change its digits. For the integer types an overflow becomes an error on the line: 300
        // for a byte is out of range.
        try { return t == typeof(decimal) ? decimal.Parse(v.Text, NumberStyles.Float, Inv) : Convert.ChangeType(v.Number, t, Inv); }
        catch (OverflowException) { throw new ScreenFormatException(file, v.Line, $"{v.Text} is out of range for {what}"); }
    }

    /// <summary>
    /// Folded names and boxed values for each enum type, read by reflection on first use.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, object>> enumNames = new();

    /// <summary>
    /// Lets one enum name be written in several styles: "upper-left", "UPPER_LEFT" and "UpperLeft"
    /// all become "upperleft". Names and input must both go through it, or lookups miss.
    /// </summary>
    private static string Fold(string s) => s.Replace("-", "").Replace("_", "").ToLowerInvariant();

    private static object Enum(Value v, Type t, string what, string file)
    {
        if (v.Kind is not (ValueKind.Word or ValueKind.String)) throw Bad(v, t, what, file);
        var names = enumNames.GetOrAdd(t, static e =>
        {
            var d = new Dictionary<string, object>(StringComparer.Ordinal);
            // If two names fold to the same text, the first one listed is kept and the later one
            // ignored, where Add would throw.
            foreach (var n in System.Enum.GetNames(e)) d.TryAdd(Fold(n), System.Enum.Parse(e, n));
            return d;
        });
        // A single word is treated as a list of one, so both forms share the loop.
        var words = v.Items ?? new List<Value> { v };
        ulong bits = 0;
        object? single = null;
        foreach (var w in words)
        {
            if (!names.TryGetValue(Fold(w.Text), out var value))
                throw new ScreenFormatException(file, w.Line, $"{what}: {t.Name} has no value \"{w.Text}\"{Suggest.Nearest(w.Text, System.Enum.GetNames(t))}");
            single = value;
            bits |= Convert.ToUInt64(value, Inv);
        }
        // Returned before the flags test, so an ordinary enum accepts one name and only a
        // combination needs [Flags]. Combined values are joined bit by bit: names worth 1 and 4
        // give 5.
        if (words.Count == 1) return single!;
        if (!t.IsDefined(typeof(FlagsAttribute), false))
            throw new ScreenFormatException(file, v.Line, $"{what}: {t.Name} takes one value, not a combination");
        return System.Enum.ToObject(t, bits);
    }

    private static Color ColorOf(Value v, string what, string file)
    {
        // A case whose condition fails falls through to the next that matches: an unknown word
        // reaches the plain Word case and its suggestion, while bad hex or a tuple of the wrong
        // length reaches Bad at the end.
        switch (v.Kind)
        {
            case ValueKind.Color when Color.TryParseHex(v.Text, out var c): return c;
            case ValueKind.Word when ColorNames.TryGetValue(v.Text, out var named): return named;
            case ValueKind.Word:
                throw new ScreenFormatException(file, v.Line, $"{what}: unknown colour \"{v.Text}\"{Suggest.Nearest(v.Text, ColorNames.Keys)}");
            case ValueKind.Tuple when v.Items!.Count is 3 or 4 && v.Items.All(i => i.Kind == ValueKind.Number):
                var n = v.Items.Select(i => (float)i.Number).ToArray();
                // Alpha is 1 when left out: (1, 0.5, 0) becomes (1, 0.5, 0, 1). Channels are
                // passed on as written.
                return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1);
        }
        throw Bad(v, typeof(Color), what, file);
    }

    /// <summary>
    /// Recognises one-dimensional arrays and the listed generic types by exact definition, so a
    /// class derived from List&lt;T&gt; is not a list here. The array flag tells ListPlan which of
    /// the two to make; element is set whenever the result is true.
    /// </summary>
    private static bool ElementType(Type t, out Type? element, out bool array)
    {
        element = null; array = false;
        if (t.IsArray && t.GetArrayRank() == 1) { element = t.GetElementType(); array = true; return true; }
        if (!t.IsGenericType) return false;
        var d = t.GetGenericTypeDefinition();
        if (d == typeof(List<>) || d == typeof(IList<>) || d == typeof(IReadOnlyList<>) || d == typeof(IEnumerable<>)
            || d == typeof(ICollection<>) || d == typeof(IReadOnlyCollection<>))
        {
            element = t.GetGenericArguments()[0];
            return true;
        }
        return false;
    }

    /// <summary>
    /// A null result is stored as well, so a type with no fitting constructor is searched only once
    /// for each count.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, int), ConstructorInfo?> ctors = new(TypeAndCount.Comparer);

    /// <summary>(a, b, ...) for a type built from that many numbers: vectors, quaternions, rectangles, pairs.</summary>
    private static object Construct(Value v, Type t, string what, string file)
    {
        var n = v.Items!.Count;
        // Takes the shortest constructor whose first n parameters are numbers and whose others
        // have defaults. For two numbers, (float, float) wins over (float, float, float = 1); if
        // only the longer one exists, (2, 3) calls it with 2, 3 and 1.
        var ctor = ctors.GetOrAdd((t, n), static key => key.Item1.GetConstructors()
            .Where(c => c.GetParameters().Length >= key.Item2
                && c.GetParameters().Take(key.Item2).All(p => IsNumber(p.ParameterType))
                && c.GetParameters().Skip(key.Item2).All(p => p.HasDefaultValue))
            .OrderBy(c => c.GetParameters().Length).FirstOrDefault());
        if (ctor == null || v.Items.Any(i => i.Kind != ValueKind.Number)) throw Bad(v, t, what, file);
        var ps = ctor.GetParameters();
        var args = new object?[ps.Length];
        for (var i = 0; i < ps.Length; i++)
            args[i] = i < n ? Number(v.Items[i], ps[i].ParameterType, what, file) : ps[i].DefaultValue;
        return ctor.Invoke(args);
    }

    // ---------- layout ----------

    public static LayoutOp Layout(LayoutStmt s, string file)
    {
        // Arguments are checked and converted once here; the operation captures only the resulting
        // values and gets its node when applied, so it can be reused across nodes.
        if (s.Compiled != null) return s.Compiled;
        var a = s.Args;
        var w = s.Keyword;
        ScreenFormatException Wrong(string form) => new(file, s.Line, $"\"{w}\" takes {form}");
        // Both bounds are inclusive. Each case calls this before it reads a[0], so a line without
        // values gives an error message and not an index failure.
        void Count(int min, int max, string form) { if (a.Count < min || a.Count > max) throw Wrong(form); }

        const string NotUi = "is for UI nodes; a 3D node has position, rotation and scale";
        LayoutOp op;
        switch (w)
        {
            case "fill":
                Count(0, 0, "no value");
                op = Ui(r => r.Stretch());
                break;
            case "anchors":
            {
                Count(1, 2, "a preset (stretch, top-left, ...) or one or two points (x, y)");
                Vector2 min, max;
                // A stretch preset sets the two corners apart. A single point sets both to the
                // same place, which pins the node: "top-left" gives min = max = (0, 1).
                if (a.Count == 1 && a[0].Kind == ValueKind.Word && Stretches.TryGetValue(a[0].Text, out var st)) (min, max) = st;
                else if (a.Count == 1) min = max = Point(a[0], "anchors");
                else { min = Point(a[0], "anchors"); max = Point(a[1], "anchors"); }
                op = Ui(r => { r.AnchorMin = min; r.AnchorMax = max; });
                break;
            }
            case "anchor-min":
            case "anchor-max":
            case "pivot":
            {
                Count(1, 1, "a point (x, y) or a name (center, top-left, ...)");
                var p = Point(a[0], w);
                op = w == "pivot" ? Ui(r => r.Pivot = p) : w == "anchor-min" ? Ui(r => r.AnchorMin = p) : Ui(r => r.AnchorMax = p);
                break;
            }
            case "size":
            case "offset-min":
            case "offset-max":
            {
                Count(1, 1, "a pair (x, y)");
                var p = Vec(a[0], 2, "a pair (x, y)");
                op = w == "size" ? Ui(r => r.SizeDelta = new Vector2(p[0], p[1]))
                    : w == "offset-min" ? Ui(r => r.OffsetMin = new Vector2(p[0], p[1]))
                    : Ui(r => r.OffsetMax = new Vector2(p[0], p[1]));
                break;
            }
            case "position":
            {
                Count(1, 1, "(x, y) on a UI node or (x, y, z) on a 3D node");
                // Zero lets a tuple of either length through, as the length tells which kind of
                // node is meant. Whether the node is of that kind is checked when the operation
                // runs: two numbers need a RectTransform, three need a node without one.
                var p = Vec(a[0], 0, "(x, y) on a UI node or (x, y, z) on a 3D node");
                if (p.Length == 2) op = Ui(r => r.AnchoredPosition = new Vector2(p[0], p[1]));
                else if (p.Length == 3) op = new LayoutOp(n => n.Rect != null ? "a UI node's position is (x, y)" : Set(() => n.Transform.LocalPosition = new Vector3(p[0], p[1], p[2])));
                else throw Wrong("(x, y) on a UI node or (x, y, z) on a 3D node");
                break;
            }
            case "rotation":
            {
                Count(1, 1, "degrees about the view axis, or (pitch, yaw, roll) in degrees");
                Vector3 e;
                // One number turns about z only: 45 becomes (0, 0, 45). Rotation and scale go
                // through Transform, not Ui, so they work on both kinds of node.
                if (a[0].Kind == ValueKind.Number) e = new Vector3(0, 0, (float)a[0].Number);
                else { var p = Vec(a[0], 3, "(pitch, yaw, roll)"); e = new Vector3(p[0], p[1], p[2]); }
                op = new LayoutOp(n => Set(() => n.Transform.LocalEulerAngles = e));
                break;
            }
            case "scale":
            {
                Count(1, 1, "a number, (x, y) or (x, y, z)");
                Vector3 sc;
                if (a[0].Kind == ValueKind.Number) sc = new Vector3((float)a[0].Number);
                else
                {
                    var p = Vec(a[0], 0, "a number, (x, y) or (x, y, z)");
                    // Two numbers leave depth unscaled: (2, 3) becomes (2, 3, 1), while a single 2
                    // scales all three axes.
                    sc = p.Length switch { 2 => new Vector3(p[0], p[1], 1), 3 => new Vector3(p[0], p[1], p[2]), _ => throw Wrong("a number, (x, y) or (x, y, z)") };
                }
                op = new LayoutOp(n => Set(() => n.Transform.LocalScale = sc));
                break;
            }
            default:
                throw new ScreenFormatException(file, s.Line, $"unknown layout word \"{w}\"");
        }
        return s.Compiled = op;

        // An operation returns null for success or a complaint as text; this gives a plain action
        // that result.
        static string? Set(Action a) { a(); return null; }
        // Returns the complaint instead of throwing it, because the node is known only at this
        // point; Builder.Body adds the line and the node's name.
        LayoutOp Ui(Action<RectTransform> f) => new(n => n.Rect is { } r ? Set(() => f(r)) : $"\"{w}\" {NotUi}");

        Vector2 Point(Value v, string word)
        {
            if (v.Kind == ValueKind.Word)
            {
                if (Points.TryGetValue(v.Text, out var p)) return p;
                // The stretch names are suggested only for "anchors", the one keyword that accepts
                // them.
                var names = word == "anchors" ? Points.Keys.Concat(Stretches.Keys) : Points.Keys;
                throw new ScreenFormatException(file, v.Line, $"unknown {word} name \"{v.Text}\"{Suggest.Nearest(v.Text, names)}");
            }
            var xy = Vec(v, 2, "a point (x, y) or a name");
            return new Vector2(xy[0], xy[1]);
        }

        // Reads a tuple of exactly n numbers, or of any length when n is 0; the caller must then
        // check the length itself.
        float[] Vec(Value v, int n, string form)
        {
            if (v.Kind != ValueKind.Tuple || (n > 0 && v.Items!.Count != n) || v.Items!.Any(i => i.Kind != ValueKind.Number))
                throw new ScreenFormatException(file, v.Line, $"\"{w}\" takes {form}, not {v.Show()}");
            return v.Items!.Select(i => (float)i.Number).ToArray();
        }
    }
}
