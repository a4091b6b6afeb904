/*
 * Holds GuideState.ResetAll to its task by reflection: a static field of the application must be
 * restored by it or be listed in Exempt with a reason. The main test describes the static fields
 * of a second copy of the assembly, changes those of the running copy, calls the reset and
 * compares. Values are compared as text from Describe, since the same class is a different type in
 * each copy. The other tests close the gaps in that walk: static fields in generic types, and
 * exemptions that are stale or assignable.
 */
using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Core;

/// <summary>
/// Every class-wide field of the application comes back to its value at program start through one
/// routine. The values at program start are read from a second, freshly loaded copy of the application.
/// </summary>
[Collection(ProcessWideState.Name)]
public class GuideStateTests
{
    /// <summary>
    /// The running copy, whose fields the tests change; its Location is also the path the fresh
    /// copy is loaded from.
    /// </summary>
    private static readonly Assembly App = typeof(LoadData).Assembly;

    /// <summary>Fields the reset leaves alone, and why.</summary>
    private static readonly Dictionary<string, string> Exempt = new(StringComparer.Ordinal)
    {
        ["Cicerone.Guide.Core.LoadData.syncObj"] = "a lock: nothing but its identity",
        ["Cicerone.Guide.Publishing.UpdateOutcome.<Unchanged>k__BackingField"] = "an immutable outcome: nothing new",
        ["Cicerone.Guide.Publishing.MuseumKey.Ed25519"] = "the signature algorithm: no state",
        ["Cicerone.Guide.Chrome.KioskSettings.<Empty>k__BackingField"] = "immutable: no kiosk settings",
        ["Cicerone.Guide.Core.Undo.syncObj"] = "a lock: nothing but its identity",
        ["Cicerone.Guide.Core.LoadData.LocalActions"] = "a constant set of action names",
        ["Cicerone.Guide.Core.PageKinds.table"] = "the constant page-kind table",
        ["Cicerone.Guide.Core.SettingsLoader.RoleTags"] = "the constant list of theme roles",
        ["Cicerone.Guide.Content.RecordReaders.Documents"] = "the constant table of document readers",
        ["Cicerone.Guide.Pages.BBCodeHelper.Tags"] = "the constant tag table",
        ["Cicerone.Guide.Pages.BBCodeHelper.SizeSpan"] = "a compiled pattern",
        ["Cicerone.Guide.Pages.BBCodeHelper.ColorSpan"] = "a compiled pattern",
        ["Cicerone.Guide.CommandLine.Commands"] = "the constant list of author tools",
        ["Cicerone.Guide.Authoring.GuideFiles.Strict"] = "a UTF-8 decoder without state",
        ["Cicerone.Guide.Authoring.DocumentScan.Controls"] = "the constant table of controls that carry a pair",
        ["Cicerone.Guide.Authoring.GuideCheck.TemplatesOfKind"] = "the constant table of templates the builders copy",
        ["Cicerone.Guide.Authoring.GuideCheck.NarrationTemplates"] = "a constant list of template names",
        ["Cicerone.Guide.Authoring.GuideCheck.NarrationSprites"] = "a constant list of sprite names",
        ["Cicerone.Guide.Authoring.GuideCheck.FooterRoles"] = "the constant table of the footer icons each page kind gives a job",
        ["Cicerone.Guide.Authoring.ShownAsWritten.JoiningLetters"] = "derived once from the shaper, the same in every run",
        ["Cicerone.Guide.Authoring.ShownAsWritten.Shaper"] = "a shaper without state",
        ["Cicerone.Guide.Authoring.LiveReload.Watched"] = "the constant list of file kinds followed",
        ["Cicerone.Guide.Content.SystemText.PageNotShown"] = "a constant text the program shows, with its element",
        ["Cicerone.Guide.Content.SystemText.NoInternet"] = "a constant text the program shows, with its element",
        ["Cicerone.Guide.Content.SystemText.FilmNotAvailable"] = "a constant text the program shows, with its element",
        ["Cicerone.Guide.Content.SystemText.NoCamera"] = "a constant text the program shows, with its element",
        ["Cicerone.Guide.Content.SystemText.ModelNotAvailable"] = "a constant text the program shows, with its element",
        ["Cicerone.Guide.Content.SystemText.PanoramaNotAvailable"] = "a constant text the program shows, with its element",
        ["Cicerone.Guide.Content.SystemText.NarrationNotPlayable"] = "a constant text the program shows, with its element",
        ["Cicerone.Guide.Content.SystemText.CannotOpenAddress"] = "a constant text the program shows, with its element",
        ["Cicerone.Guide.Content.SystemText.ExitToast"] = "a constant text the program shows, with its element",
        ["Cicerone.Guide.Content.SystemText.ScanAddress"] = "a constant text the program shows, with its element",
        ["Cicerone.Guide.Content.SystemText.All"] = "a constant text the program shows, with its element",
        ["Cicerone.Guide.Content.SystemText.NoSuchStop"] = "a constant text the program shows, with its element",
        ["Cicerone.Guide.Content.SystemText.Preparing"] = "a constant text the program shows, with its element",
        ["Cicerone.Guide.Content.SystemText.NothingFound"] = "a constant text the program shows, with its element",
        ["Cicerone.Guide.Content.SystemText.ScanHint"] = "a constant text the program shows, with its element",
        ["Cicerone.Guide.Search.KeyboardLayouts.Latin"] = "a constant keyboard layout",
        ["Cicerone.Guide.Media.ReadAloud.Timeout"] = "a constant time limit",
        ["Cicerone.Guide.Core.Accessibility.TextSizes"] = "the constant table of text sizes",
        ["Cicerone.Guide.Core.Accessibility.BuiltInContrast"] = "the constant built-in high-contrast theme",
        ["Cicerone.Guide.Search.DocumentFactsReader.ReadElements"] = "the constant set of elements a visitor reads",
        ["Cicerone.Guide.Search.KeyboardLayouts.Cyrillic"] = "a constant keyboard layout",
        ["Cicerone.Guide.Search.KeyboardLayouts.Arabic"] = "a constant keyboard layout",
    };

    /// <summary>
    /// Joins the two copies: a FieldInfo of one never equals that of the other, but this name does.
    /// It is also the key form of Exempt, so an auto-property appears under its backing field, as
    /// in KioskSettings.&lt;Empty&gt;k__BackingField.
    /// </summary>
    private static string NameOf(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    [Fact]
    public void NoGenericTypeOfTheApplicationKeepsStaticFields()
    {
        // Each closed form of a generic type has fields of its own, which no walk over the assembly can reach.
        var generic = App.GetTypes()
            .Where(t => t.IsGenericTypeDefinition && !IsCompilerMade(t))
            .Where(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Any(f => !f.IsLiteral))
            .Select(t => t.FullName);
        // StaticFields skips open generic types because their fields cannot be read, so a static
        // field added to one would go unnoticed by the reset test; it fails here instead.
        Assert.Empty(generic);
    }

    /// <summary>Every static field that may hold state; the compiler's own types only cache lambdas and constant data.</summary>
    private static IEnumerable<FieldInfo> StaticFields(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => !IsCompilerMade(t) && !t.ContainsGenericParameters)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral);

    /// <summary>
    /// Looks at the type and each type around it, so a type nested in a compiler-made one counts
    /// too. Only types are judged: the backing field of a static auto-property sits in an ordinary
    /// class and stays in the walk.
    /// </summary>
    private static bool IsCompilerMade(Type t)
    {
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.IsDefined(typeof(CompilerGeneratedAttribute), false) || x.Name.StartsWith('<')) return true;
        return false;
    }

    [Fact]
    public void ResetAllRestoresEveryStaticFieldToItsValueAtProgramStart()
    {
        // Taken from the fresh copy and not from the running one, whose fields earlier tests may
        // already have changed.
        var atStart = ValuesAtProgramStart();
        var fields = StaticFields(App).Where(f => !Exempt.ContainsKey(NameOf(f))).ToList();
        Assert.NotEmpty(fields);

        var unchangeable = new List<string>();
        // TryChange has side effects: the loop leaves every field it can handle with a new value.
        // All refusals are gathered first, so one failure names them all.
        foreach (var f in fields)
            if (!TryChange(f, atStart[NameOf(f)])) unchangeable.Add(NameOf(f));
        Assert.True(unchangeable.Count == 0,
            "Readonly fields that hold no collection the reset could empty; list them as exempt with a reason: " + string.Join(", ", unchangeable));

        // A separate pass after all changes, since changing one field could affect another that
        // shares its object. A field still at its starting value would pass the final comparison
        // even if the reset ignored it.
        foreach (var f in fields)
            Assert.True(Describe(f.GetValue(null)) != atStart[NameOf(f)], $"{NameOf(f)} could not be changed for the test");

        GuideState.ResetAll();

        // Compares by description, so a reset may either put a new equal object in the field or
        // empty the old one.
        var notRestored = fields
            .Where(f => Describe(f.GetValue(null)) != atStart[NameOf(f)])
            .Select(f => $"{NameOf(f)}: {Describe(f.GetValue(null))}, at start {atStart[NameOf(f)]}")
            .ToList();
        Assert.True(notRestored.Count == 0, "Not restored by GuideState.ResetAll: " + string.Join("; ", notRestored));
    }

    [Fact]
    public void EveryExemptFieldStillExistsAndIsReadonly()
    {
        // Built from StaticFields without the exemptions, so a renamed, removed or constant field
        // is missing here and its entry is reported as stale.
        var fields = StaticFields(App).ToDictionary(NameOf);
        foreach (var name in Exempt.Keys)
        {
            Assert.True(fields.TryGetValue(name, out var f), $"{name} is listed as exempt but no longer exists");
            // An assignable field could be given another value at run time, which the reset test
            // would then never see.
            Assert.True(f!.IsInitOnly, $"{name} is listed as exempt but can be assigned");
        }
    }

    /// <summary>
    /// The description of every static field in a copy of the application loaded afresh. The copy is gone
    /// again before the tests go on: while it is loaded every component name of the application has two types.
    /// </summary>
    private static Dictionary<string, string> ValuesAtProgramStart()
    {
        var values = ReadFreshCopy(out var copy);
        // Unload only starts the unloading; it completes once the collector finds no reference
        // left into the context. That can take several collections with finalizers between them,
        // so up to 20 rounds are tried.
        for (var i = 0; i < 20 && copy.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(copy.IsAlive, "the fresh copy of the application stayed loaded");
        return values;
    }

    /// <summary>
    /// Must not be inlined: the locals holding the context and its assembly have to die with this
    /// frame, or they could keep the copy alive while the caller waits for it to go. Only strings
    /// and a weak reference leave the method.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Dictionary<string, string> ReadFreshCopy(out WeakReference copy)
    {
        var context = new AssemblyLoadContext("fresh application", isCollectible: true);
        copy = new WeakReference(context);
        try
        {
            // The engine and the other libraries come from the default context: only the application is new.
            var fresh = context.LoadFromAssemblyPath(App.Location);
            // ToDictionary reads everything before the finally block unloads the context. Reading
            // a field runs its class's static initialiser in the fresh copy, which yields the
            // starting value.
            return StaticFields(fresh).ToDictionary(NameOf, f => Describe(f.GetValue(null)));
        }
        finally { context.Unload(); }
    }

    /// <summary>Assigns a value unlike the one at program start, or adds an item to a readonly collection; false when neither is possible.</summary>
    private static bool TryChange(FieldInfo f, string atStart)
    {
        var current = f.GetValue(null);
        if (!f.IsInitOnly)
        {
            // For a bool that starts false but was left true, the first other value is false
            // again, the starting one; asking once more from there gives true.
            var other = Other(f.FieldType, current);
            // A field left changed by an earlier run may make the first other value the starting one.
            if (Describe(other) == atStart) other = Other(f.FieldType, other);
            f.SetValue(null, other);
            return true;
        }
        // A readonly array has a fixed length and a null holds nothing to add to, so such a field
        // must be listed as exempt.
        if (current == null || current is Array) return false;
        var add = current.GetType().GetMethods()
            .FirstOrDefault(m => m.Name is "Add" or "Push" or "Enqueue" && m.GetParameters().Length is 1 or 2);
        if (add == null) return false;
        // The arguments are made from null, so a set of strings gains "changed" and a dictionary
        // from string to int gains "changed" with 1.
        add.Invoke(current, add.GetParameters().Select(p => Other(p.ParameterType, null)).ToArray());
        return true;
    }

    /// <summary>A value of the type that differs from <paramref name="current"/>.</summary>
    private static object? Other(Type t, object? current)
    {
        // A null int? becomes 1, the value after the default 0; any value present becomes null.
        if (Nullable.GetUnderlyingType(t) is { } inner)
            return current == null ? Other(inner, Activator.CreateInstance(inner)) : null;
        // Null joined to a string counts as empty, so a null field becomes "changed".
        if (t == typeof(string)) return current + "changed";
        if (t == typeof(bool)) return !(bool)current!;
        if (t.IsEnum)
        {
            var values = Enum.GetValues(t).Cast<object>().Where(v => !v.Equals(current)).ToArray();
            // The numeric step is used only when the enum declares no value besides the current
            // one.
            return values.Length > 0 ? values[0] : Enum.ToObject(t, Convert.ToInt64(current) + 1);
        }
        // Steps through double and back to the type, so 5 becomes 6 and a missing value becomes 1.
        if (t.IsPrimitive || t == typeof(decimal))
            return Convert.ChangeType(Convert.ToDouble(current ?? 0, CultureInfo.InvariantCulture) + 1, t, CultureInfo.InvariantCulture);
        if (t.IsValueType)
        {
            // The struct stays boxed as object, so SetValue writes into this one box; the static
            // field itself is untouched until TryChange assigns the result.
            var copy = current ?? Activator.CreateInstance(t)!;
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                field.SetValue(copy, Other(field.FieldType, field.GetValue(copy)));
            return copy;
        }
        // Only reference types get this far. Null differs from any object, so an instance has to
        // be built only when the current value is null.
        if (current != null) return null;
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            var invoke = t.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            // A delegate with the right signature that ignores its arguments and returns the
            // default of its return type.
            return Expression.Lambda(t, Expression.Default(invoke.ReturnType), parameters).Compile();
        }
        // One element, so that the description differs from that of an empty array as well as from
        // null.
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 1);
        // An interface or abstract class cannot be created, so the first concrete, non-generic
        // type that fits is taken from the loaded assemblies; First throws when there is none.
        var concrete = t.IsAbstract || t.IsInterface
            ? AppDomain.CurrentDomain.GetAssemblies().SelectMany(SafeTypes)
                .First(c => t.IsAssignableFrom(c) && !c.IsAbstract && !c.IsInterface && !c.ContainsGenericParameters)
            : t;
        // Without a public parameterless constructor the object is made with none run and its
        // fields zeroed. That is enough here, where it only has to differ from null.
        return concrete.GetConstructor(Type.EmptyTypes) != null
            ? Activator.CreateInstance(concrete)
            : RuntimeHelpers.GetUninitializedObject(concrete);
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        // When some types of an assembly cannot be loaded, the exception still carries the others,
        // with nulls in the gaps that OfType drops.
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    /// <summary>A text that is equal for equal values in either copy of the application.</summary>
    private static string Describe(object? value, int depth = 0)
    {
        // The order matters: a string is also a sequence and must be caught before the item
        // listing below. A bool is primitive but not IFormattable, so it needs its own case.
        switch (value)
        {
            case null: return "null";
            case string s: return "\"" + s + "\"";
            case IFormattable f when value.GetType().IsPrimitive || value is Enum or decimal: return f.ToString(null, CultureInfo.InvariantCulture);
            case bool b: return b ? "true" : "false";
            case Delegate d: return "delegate " + d.Method.Name;
        }
        var type = value.GetType();
        // Levels 0 to 3 are written out and anything deeper is given by type name alone. This ends
        // the recursion on objects that refer back to themselves, and differences below that depth
        // do not count.
        if (depth > 3) return type.FullName!;
        if (value is IEnumerable items)
            return $"{type.Name}[{string.Join(", ", items.Cast<object?>().Select(i => Describe(i, depth + 1)))}]";
        // Sorted by name because reflection promises no order, and the two copies must give the
        // same text.
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .Select(f => f.Name + "=" + Describe(f.GetValue(value), depth + 1));
        return $"{type.FullName}{{{string.Join(", ", fields)}}}";
    }
}
