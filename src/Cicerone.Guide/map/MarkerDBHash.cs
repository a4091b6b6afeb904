namespace Cicerone.Guide.Map;

/// <summary>The map page's shared marker property set, cleared by every dispatch.</summary>
public partial class MarkerDBHash
{
    /// <summary>Property maps (text key to any value); a map is in the set by identity, not by content.</summary>
    public static HashSet<Dictionary<string, object?>>? globalProps;

    internal static void ResetState() => globalProps = null;

    public static void Set(Dictionary<string, object?> props)
    {
        globalProps ??= new HashSet<Dictionary<string, object?>>(ReferenceEqualityComparer.Instance);
        globalProps.Add(props);
    }
}
