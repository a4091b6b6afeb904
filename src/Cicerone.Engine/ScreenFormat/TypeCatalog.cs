using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;

namespace Cicerone.Engine.ScreenFormat;

/// <summary>
/// Component types by name: those of the engine and of every loaded assembly that references it (the
/// application, the platform components, test assemblies). A name is looked up in the assemblies'
/// metadata and only the types so named are loaded: loading every type of the program to find a
/// screen's few components cost the first screen milliseconds, and loaded the libraries their base
/// types come from (search, the window). Lookups are cached; a miss looks again when more assemblies
/// have been loaded since, so a type that appears later is still found.
/// </summary>
internal static class TypeCatalog
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, Type> resolved = new(StringComparer.Ordinal);
    // Type names in the indexed assemblies' metadata: simple name (and full name) -> where (the type's
    // metadata token, resolved without parsing a type name, whose parser's first use costs milliseconds).
    private static readonly Dictionary<string, List<(Assembly Assembly, string FullName, int Token)>> named = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> indexed = new();
    private static int indexedAssemblyCount = -1;

    /// <summary>The component type of that simple or full name; null when none. Throws on an ambiguous simple name.</summary>
    public static Type? FindComponent(string name, out string? ambiguity)
    {
        ambiguity = null;
        lock (gate)
        {
            if (resolved.TryGetValue(name, out var hit)) return hit;
            Index(force: false);
            var found = Lookup(name, out ambiguity);
            if (found == null && ambiguity == null && Index(force: true)) found = Lookup(name, out ambiguity);
            if (found != null) resolved[name] = found;
            return found;
        }
    }

    /// <summary>
    /// The component type of that name among the assemblies loaded now, without loading more or
    /// remembering a miss; null when none is there yet, or the name is ambiguous. For reading ahead.
    /// </summary>
    public static Type? FindLoaded(string name)
    {
        lock (gate)
        {
            if (resolved.TryGetValue(name, out var hit)) return hit;
            Index(force: false);
            var found = Lookup(name, out _);
            if (found != null) resolved[name] = found;
            return found;
        }
    }

    /// <summary>Every component's simple name (for suggestions after a miss): every type of the indexed assemblies is loaded.</summary>
    public static IEnumerable<string> ComponentNames()
    {
        lock (gate)
        {
            Index(false);
            return indexed.SelectMany(TypesOf).Where(IsComponent).Select(t => t.Name).Distinct(StringComparer.Ordinal).ToArray();
        }
    }

    private static bool IsComponent(Type t) => typeof(Component).IsAssignableFrom(t) && !t.ContainsGenericParameters;

    private static Type? Lookup(string name, out string? ambiguity)
    {
        ambiguity = null;
        if (!named.TryGetValue(name, out var places)) return null;
        List<Type>? bySimple = null;
        foreach (var (assembly, fullName, token) in places)
        {
            Type? t;
            // A type whose base type's library is missing is no component the program can make.
            try { t = token != 0 ? assembly.ManifestModule.ResolveType(token) : assembly.GetType(fullName, throwOnError: false); }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException or ArgumentException) { continue; }
            if (t == null || !IsComponent(t)) continue;
            if (fullName == name) return t;
            if (t.Name != name) continue;
            bySimple ??= new List<Type>(1);
            if (!bySimple.Contains(t)) bySimple.Add(t);
        }
        if (bySimple == null) return null;
        if (bySimple.Count == 1) return bySimple[0];
        ambiguity = $"\"{name}\" names more than one type ({string.Join(", ", bySimple.Select(x => x.FullName))}); write the full name";
        return null;
    }

    /// <summary>Adds the type names of assemblies loaded since the last look to the index; true when there were any.</summary>
    private static bool Index(bool force)
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        if (!force && loaded.Length == indexedAssemblyCount) return false;
        if (force) LoadReferencedAssemblies(loaded);
        loaded = AppDomain.CurrentDomain.GetAssemblies();
        if (loaded.Length == indexedAssemblyCount) return false;
        indexedAssemblyCount = loaded.Length;
        var added = false;
        foreach (var a in loaded)
        {
            if (indexed.Contains(a) || !UsesEngine(a)) continue;
            indexed.Add(a);
            added = true;
            foreach (var (fullName, token) in TypeNamesOf(a))
            {
                var plus = fullName.LastIndexOf('+');
                var dot = fullName.LastIndexOf('.');
                var simple = fullName[(Math.Max(plus, dot) + 1)..];
                Add(simple, a, fullName, token);
                if (simple != fullName) Add(fullName, a, fullName, token);
            }
        }
        return added;
    }

    private static void Add(string key, Assembly a, string fullName, int token)
    {
        if (!named.TryGetValue(key, out var places)) named[key] = places = new List<(Assembly, string, int)>(1);
        places.Add((a, fullName, token));
    }

    /// <summary>
    /// The full names (nested types with '+') and metadata tokens of the types an assembly defines, read
    /// from its metadata without loading them (token 0: found by name, for an assembly without metadata at hand).
    /// </summary>
    private static unsafe List<(string FullName, int Token)> TypeNamesOf(Assembly a)
    {
        var names = new List<(string, int)>();
        if (!a.TryGetRawMetadata(out var blob, out var length))
        {
            foreach (var t in TypesOf(a)) if (t.FullName != null) names.Add((t.FullName, 0));
            return names;
        }
        var reader = new MetadataReader(blob, length);
        foreach (var handle in reader.TypeDefinitions) names.Add((FullName(reader, handle), System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(handle)));
        return names;
    }

    private static string FullName(MetadataReader reader, TypeDefinitionHandle handle)
    {
        var type = reader.GetTypeDefinition(handle);
        var name = reader.GetString(type.Name);
        var declaring = type.GetDeclaringType();
        if (!declaring.IsNil) return FullName(reader, declaring) + "+" + name;
        return type.Namespace.IsNil ? name : reader.GetString(type.Namespace) + "." + name;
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
    private static readonly ConcurrentDictionary<(Type, string), Member?> cache = new(TypeAndName.Comparer);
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
