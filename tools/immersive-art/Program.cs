namespace Cicerone.Tools.ImmersiveArt;

/// <summary>
/// Writes the demo guide's immersive content: the turned models (OBJ with material and texture), the
/// equirectangular panoramas, the printable AR marker sheet and the short video of it that stands in
/// for a camera. Every output is drawn from fixed seeds, so a re-run writes the same pictures.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var guide = args.Length > 0 ? args[0] : "guides/demo";
        if (!Directory.Exists(guide))
        {
            Console.Error.WriteLine($"guide folder not found: {guide}");
            return 2;
        }
        var only = args.Skip(1).ToHashSet(StringComparer.Ordinal);
        bool Wanted(string part) => only.Count == 0 || only.Contains(part);

        if (Wanted("models")) Models.Write(Path.Combine(guide, "models"));
        if (Wanted("panoramas")) Panoramas.Write(Path.Combine(guide, "panoramas"));
        if (Wanted("markers")) Markers.Write(Path.Combine(guide, "ar"));
        if (Wanted("icons")) Icons.Write(Path.Combine(guide, "icons"));
        return 0;
    }
}
