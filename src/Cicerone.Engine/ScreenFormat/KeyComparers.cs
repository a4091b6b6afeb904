namespace Cicerone.Engine.ScreenFormat;

/// <summary>
/// Equality for the screen files' caches keyed by a type and a name or a count. The framework's default
/// for a tuple is made by reflection and compiled at its first use, which every start met on its first
/// screen; these are compiled ahead like the rest.
/// </summary>
internal sealed class TypeAndName : IEqualityComparer<(Type Type, string Name)>
{
    public static readonly TypeAndName Comparer = new();

    public bool Equals((Type Type, string Name) a, (Type Type, string Name) b) => a.Type == b.Type && string.Equals(a.Name, b.Name, StringComparison.Ordinal);

    public int GetHashCode((Type Type, string Name) key) => key.Type.GetHashCode() * 31 + string.GetHashCode(key.Name, StringComparison.Ordinal);
}

/// <inheritdoc cref="TypeAndName"/>
internal sealed class TypeAndCount : IEqualityComparer<(Type Type, int Count)>
{
    public static readonly TypeAndCount Comparer = new();

    public bool Equals((Type Type, int Count) a, (Type Type, int Count) b) => a.Type == b.Type && a.Count == b.Count;

    public int GetHashCode((Type Type, int Count) key) => key.Type.GetHashCode() * 31 + key.Count;
}
