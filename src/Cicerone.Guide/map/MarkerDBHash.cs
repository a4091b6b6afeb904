namespace Cicerone.Guide.Map;

/// <summary>The map page's shared marker property set, cleared by every dispatch.</summary>
public partial class MarkerDBHash
{
    public static Dictionary<string, string>? globalProps;
}
