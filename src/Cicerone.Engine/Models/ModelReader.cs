namespace Cicerone.Engine;

/// <summary>
/// The one way a model file of a guide is read: in managed code, within <see cref="ModelLimits"/>, with
/// every name inside it (material libraries, pictures, buffers) found through the caller's confinement.
/// No native parser ever sees the bytes. Used by the program and by the guide checker alike.
/// </summary>
public static class ModelReader
{
    /// <summary>The extensions read, in the order a resource path without extension tries them.</summary>
    public static readonly string[] Extensions = { ".glb", ".gltf", ".obj" };

    /// <summary>
    /// The model in <paramref name="file"/>, or null with <paramref name="error"/> as one line saying why.
    /// </summary>
    /// <param name="resolve">
    /// The full path of a name given inside a model file, relative to the folder of the file that gives
    /// it (first argument), or null when that is not a file inside the guide.
    /// </param>
    public static ModelData? Read(string file, Func<string, string, string?> resolve, out string? error)
    {
        error = null;
        var files = new ModelFiles(resolve);
        try
        {
            var extension = Path.GetExtension(file).ToLowerInvariant();
            if (extension is not (".obj" or ".gltf" or ".glb"))
                throw new ModelRefused($"\"{LogText.Quote(Path.GetFileName(file))}\" is not a model format that is read (.glb, .gltf, .obj)");
            var bytes = files.Read(file, ModelLimits.MaxFileBytes, "model");
            return extension == ".obj" ? ObjReader.Read(file, bytes, files) : GltfReader.Read(file, bytes, files);
        }
        catch (ModelRefused e)
        {
            error = e.Message;
            return null;
        }
    }
}
