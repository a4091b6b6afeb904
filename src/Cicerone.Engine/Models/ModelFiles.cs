namespace Cicerone.Engine;

/// <summary>
/// The files one model reads: the model itself and every file it names (material libraries, buffers,
/// pictures), each found through the guide's confinement and opened as a checked guide file of its
/// kind, all of them together within <see cref="ModelLimits.MaxFileBytes"/>.
/// </summary>
internal sealed class ModelFiles
{
    private readonly Resources store;
    private long total;

    public ModelFiles(Resources store) => this.store = store;

    /// <summary>The file a name inside <paramref name="from"/> stands for; refused when it is not a file of its kind inside the guide.</summary>
    public GuideFile Find(GuideFile from, string name, FileKind kind, string what)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ModelRefused($"{what} with no name");
        return store.FindNamedIn(from, name, kind, out var fault)
            ?? throw new ModelRefused($"{what} \"{LogText.Quote(name)}\" is {(fault == "not a file inside the guide" ? fault : "refused: " + fault)}");
    }

    /// <summary>The whole file, refused past the model's total.</summary>
    public byte[] Read(GuideFile file, string what)
    {
        if (total + file.Length > ModelLimits.MaxFileBytes)
            throw new ModelRefused($"the model's files together are larger than {ModelLimits.MaxFileBytes >> 20} MiB", wholeModel: true);
        byte[] bytes;
        try { bytes = file.ReadAllBytes(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ModelRefused($"{what} \"{LogText.Quote(file.Path)}\" not readable: {e.Message}");
        }
        total += bytes.Length;
        return bytes;
    }
}
