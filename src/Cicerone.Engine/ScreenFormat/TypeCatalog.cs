/*
 * Turns component names into types, and member names into objects that read and write a field or
 * property. A component lookup tries names already resolved, then an index of the loaded
 * assemblies, and only on a miss loads referenced assemblies and looks again. The index, the
 * resolved names and the assembly count are static state used under one lock, which Scan and
 * Lookup expect their caller to hold. Member lookups need no such lock, as their results sit in
 * concurrent dictionaries.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Cicerone.Engine.ScreenFormat;

/// <summary>
/// Component types by name: those of the engine and of every loaded assembly that references it (the
/// application, the platform components, test assemblies). Lookups are cached; a miss rescans when more
/// assemblies have been loaded since, so a type that appears later is still found.
/// </summary>
internal static class TypeCatalog
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, Type> resolved = new(StringComparer.Ordinal);
    private static Dictionary<string, List<Type>> bySimpleName = new(StringComparer.Ordinal);
    private static Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    /// <summary>
    /// No real count is -1, so the first Scan builds the index.
    /// </summary>
    private static int scannedAssemblyCount = -1;

    /// <summary>The component type of that simple or full name; null when none. Throws on an ambiguous simple name.</summary>
    public static Type? FindComponent(string name, out string? ambiguity)
    {
        ambiguity = null;
        lock (gate)
        {
            // Found types stay cached across rescans; misses are not stored, so an unknown name is
            // searched for again on each call.
            if (resolved.TryGetValue(name, out var hit)) return hit;
            Scan(force: false);
            var found = Lookup(name, out ambiguity);
            // Only a plain miss is worth loading more assemblies for. An ambiguous name skips the
            // retry and returns null with ambiguity set.
            if (found == null && ambiguity == null && Scan(force: true)) found = Lookup(name, out ambiguity);
            if (found != null) resolved[name] = found;
            return found;
        }
    }

    public static IEnumerable<string> ComponentNames()
    {
        // Copied under the lock, so the caller can enumerate the names after it is released.
        lock (gate) { Scan(false); return bySimpleName.Keys.ToArray(); }
    }

    /// <summary>
    /// The full name is tried first, so a type outside any namespace, whose full and simple names
    /// are equal, is found even when other types share its simple name.
    /// </summary>
    private static Type? Lookup(string name, out string? ambiguity)
    {
        ambiguity = null;
        if (byFullName.TryGetValue(name, out var t)) return t;
        if (!bySimpleName.TryGetValue(name, out var list)) return null;
        if (list.Count == 1) return list[0];
        ambiguity = $"\"{name}\" names more than one type ({string.Join(", ", list.Select(x => x.FullName))}); write the full name";
        return null;
    }

    /// <summary>Rebuilds the index when the set of loaded assemblies grew; true when it did.</summary>
    private static bool Scan(bool force)
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        if (!force && loaded.Length == scannedAssemblyCount) return false;
        if (force) LoadReferencedAssemblies(loaded);
        loaded = AppDomain.CurrentDomain.GetAssemblies();
        // Loading may have added assemblies, so the count is taken again; if it is unchanged, even
        // a forced scan keeps the index and returns false.
        if (loaded.Length == scannedAssemblyCount) return false;
        scannedAssemblyCount = loaded.Length;

        var simple = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var full = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var a in loaded)
        {
            if (!UsesEngine(a)) continue;
            foreach (var t in TypesOf(a))
            {
                // Open generic types are left out because they cannot be instantiated.
                if (!typeof(Component).IsAssignableFrom(t) || t.ContainsGenericParameters) continue;
                full[t.FullName!] = t;
                if (!simple.TryGetValue(t.Name, out var list)) simple[t.Name] = list = new List<Type>(1);
                if (!list.Contains(t)) list.Add(t);
            }
        }
        bySimpleName = simple;
        byFullName = full;
        return true;
    }

    private static readonly string EngineName = typeof(Component).Assembly.GetName().Name!;

    private static bool UsesEngine(Assembly a)
    {
        if (a == typeof(Component).Assembly) return true;
        if (a.IsDynamic) return false;
        foreach (var r in a.GetReferencedAssemblies()) if (r.Name == EngineName) return true;
        return false;
    }

    // Assemblies the program references but has not touched yet (a platform component used only by a
    // screen file, say) are loaded so their types can be named.
    private static void LoadReferencedAssemblies(Assembly[] loaded)
    {
        // Names enter this set before loading, so each is tried at most once per call and circular
        // references end. Only assemblies that use the engine are queued: if the program
        // references A, and A does not reference the engine, A's own references are not followed.
        var seen = new HashSet<string>(loaded.Select(a => a.GetName().Name!), StringComparer.Ordinal);
        var queue = new Queue<Assembly>(loaded.Where(UsesEngine));
        while (queue.Count > 0)
        {
            foreach (var r in queue.Dequeue().GetReferencedAssemblies())
            {
                if (r.Name == null || IsFramework(r.Name) || !seen.Add(r.Name)) continue;
                // An assembly that is missing or cannot be loaded is skipped, and its types stay
                // unknown.
                try
                {
                    var a = Assembly.Load(r);
                    if (UsesEngine(a)) queue.Enqueue(a);
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
    }

    /// <summary>
    /// A prefix test that only stops loading: a matching assembly that is already loaded is still
    /// scanned.
    /// </summary>
    private static bool IsFramework(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard" || name.StartsWith("xunit", StringComparison.Ordinal);

    private static IEnumerable<Type> TypesOf(Assembly a)
    {
        // When some types fail to load, the exception carries the others, with null in the failed
        // places.
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}

/// <summary>A public field or property, read and written through cached reflection.</summary>
internal sealed class Member
{
    /// <summary>
    /// A failed lookup is cached too, as null.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Member?> cache = new();
    private static readonly ConcurrentDictionary<Type, string[]> names = new();

    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    private Member(FieldInfo f) { field = f; Name = f.Name; Type = f.FieldType; CanWrite = !f.IsInitOnly && !f.IsLiteral; }

    private Member(PropertyInfo p)
    {
        property = p; Name = p.Name; Type = p.PropertyType;
        // The setter itself must be public: a property with "private set" can be read but counts
        // as not writable.
        CanWrite = p.SetMethod is { IsPublic: true };
    }

    public string Name { get; }
    public Type Type { get; }
    public bool CanWrite { get; }

    public object? Get(object target) => field != null ? field.GetValue(target) : property!.GetValue(target);

    /// <summary>
    /// An exception thrown by a property setter arrives wrapped in TargetInvocationException, which
    /// AssignPlan catches to report the line. A struct must be passed boxed, and the change is made
    /// in that box.
    /// </summary>
    public void Set(object target, object? value)
    {
        if (field != null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }

    /// <summary>
    /// Names are case-sensitive and a field is tried before a property. Indexers give null.
    /// </summary>
    public static Member? Find(Type type, string name) => cache.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.FlattenHierarchy;
        var f = t.GetField(n, flags);
        if (f != null) return new Member(f);
        try
        {
            var p = t.GetProperty(n, flags);
            if (p != null && p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true }) return new Member(p);
        }
        catch (AmbiguousMatchException)
        {
            // A property hidden with "new" in a derived type: take the most derived one.
            var p = t.GetProperties(flags).Where(x => x.Name == n && x.GetIndexParameters().Length == 0)
                .OrderByDescending(x => Depth(x.DeclaringType!)).FirstOrDefault();
            if (p != null) return new Member(p);
        }
        return null;
    });

    /// <summary>
    /// Distinct is needed because a member hidden by a derived type can be listed twice. The cached
    /// array is shared between callers, so it must not be changed.
    /// </summary>
    public static string[] NamesOf(Type type) => names.GetOrAdd(type, static t =>
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        return t.GetFields(flags).Select(f => f.Name)
            .Concat(t.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0).Select(p => p.Name))
            .Distinct().ToArray();
    });

    /// <summary>
    /// Counts the type and its base types: object gives 1, a class directly below it 2, so the
    /// largest depth is the most derived.
    /// </summary>
    private static int Depth(Type t) { var d = 0; for (var x = t; x != null; x = x.BaseType) d++; return d; }
}
