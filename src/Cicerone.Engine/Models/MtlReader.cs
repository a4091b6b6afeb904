namespace Cicerone.Engine;

/// <summary>
/// Reads an MTL material library for <see cref="ObjReader"/>: each material's name, diffuse colour
/// (<c>Kd</c>) and diffuse picture (<c>map_Kd</c>, found beside the library inside the guide). Other
/// statements change nothing that is drawn and are passed over.
/// </summary>
internal static class MtlReader
{
    public static void Read(GuideFile file, ModelFiles files, List<ModelMaterial> materials, Dictionary<string, int> byName, List<string> notes)
    {
        var name = Path.GetFileName(file.Path);
        var bytes = files.Read(file, "material library");
        // Text files may be empty, and a pipe reads as empty without being opened: either way there is nothing to draw with.
        if (bytes.Length == 0) throw new ModelRefused($"material library \"{LogText.Quote(name)}\" is empty, or not a regular file (a pipe, a device or a socket)");
        var lines = new ObjLines(bytes, name);
        ModelMaterial? current = null;
        while (lines.MoveNext(out var keyword))
        {
            if (keyword.SequenceEqual("newmtl"u8))
            {
                if (materials.Count > ModelLimits.MaxMaterials) throw lines.Fault($"more than {ModelLimits.MaxMaterials} materials", wholeModel: true);
                current = new ModelMaterial(lines.Rest(), Color.White);
                // A name given twice means its last definition, as in other readers.
                byName[current.Name] = materials.Count;
                materials.Add(current);
            }
            else if (current == null) continue;
            else if (keyword.SequenceEqual("Kd"u8))
            {
                var r = lines.Float();
                var g = lines.Float(required: false, otherwise: r);
                var b = lines.Float(required: false, otherwise: r);
                current.BaseColor = new Color(Math.Clamp(r, 0, 1), Math.Clamp(g, 0, 1), Math.Clamp(b, 0, 1), current.BaseColor.a);
            }
            else if (keyword.SequenceEqual("map_Kd"u8))
            {
                var picture = PictureName(lines.Rest());
                current.TextureName = picture;
                try { current.TextureBytes = files.Read(files.Find(file, picture, FileKind.ModelTexture, "picture"), "picture"); }
                catch (ModelRefused e) when (!e.WholeModel)
                {
                    notes.Add($"{LogText.Quote(name)} line {lines.Number}: {e.Message}; material \"{LogText.Quote(current.Name)}\" drawn without it");
                }
            }
        }
    }

    /// <summary>The file name of a map statement: options such as "-s 1 1 1" come before it, so it is the last word.</summary>
    private static string PictureName(string rest)
    {
        if (!rest.StartsWith('-')) return rest;
        var space = rest.LastIndexOfAny(new[] { ' ', '\t' });
        return space < 0 ? rest : rest[(space + 1)..];
    }
}
