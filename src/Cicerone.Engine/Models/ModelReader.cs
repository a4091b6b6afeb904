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
    /// Names inside it are found through <paramref name="store"/>, from the folder of the file that names them.
    /// </summary>
    public static ModelData? Read(GuideFile file, Resources store, out string? error)
    {
        error = null;
        var files = new ModelFiles(store);
        try
        {
            var extension = Path.GetExtension(file.Path).ToLowerInvariant();
            if (extension is not (".obj" or ".gltf" or ".glb"))
                throw new ModelRefused($"\"{LogText.Quote(Path.GetFileName(file.Path))}\" is not a model format that is read (.glb, .gltf, .obj)");
            var bytes = files.Read(file, "model");
            return extension == ".obj" ? ObjReader.Read(file, bytes, files) : GltfReader.Read(file, bytes, files);
        }
        catch (ModelRefused e)
        {
            error = e.Message;
            return null;
        }
    }
}
