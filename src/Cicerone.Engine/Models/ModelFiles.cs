namespace Cicerone.Engine;

/// <summary>
/// The files one model reads: the model itself and every file it names (material libraries, buffers,
/// pictures), each found through the guide's confinement and read with a size cap, all of them together
/// within <see cref="ModelLimits.MaxFileBytes"/>.
/// </summary>
internal sealed class ModelFiles
{
    private readonly Func<string, string, string?> resolve;
    private long total;

    /// <param name="resolve">The full path of a name given inside a file (relative to that file's folder), or null when it is not a file inside the guide.</param>
    public ModelFiles(Func<string, string, string?> resolve) => this.resolve = resolve;

    /// <summary>The file a name inside <paramref name="fromFile"/> stands for; refused when it is not a file inside the guide.</summary>
    public string Find(string fromFile, string name, string kind)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ModelRefused($"{kind} with no name");
        return resolve(fromFile, name) ?? throw new ModelRefused($"{kind} \"{LogText.Quote(name)}\" is not a file inside the guide");
    }

    /// <summary>The whole file, refused past <paramref name="maxBytes"/> or the model's total.</summary>
    public byte[] Read(string file, long maxBytes, string kind)
    {
        long length;
        try { length = new FileInfo(file).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ModelRefused($"{kind} not readable: {e.Message}"); }
        // A FIFO or a device reads as empty here: opening one could block for good.
        if (length == 0) throw new ModelRefused($"{kind} \"{LogText.Quote(Path.GetFileName(file))}\" is empty");
        if (length > maxBytes) throw new ModelRefused($"{kind} \"{LogText.Quote(Path.GetFileName(file))}\" is larger than {maxBytes >> 20} MiB");
        if (total + length > ModelLimits.MaxFileBytes) throw new ModelRefused($"the model's files together are larger than {ModelLimits.MaxFileBytes >> 20} MiB", wholeModel: true);
        var bytes = new byte[length];
        int count;
        bool grew;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            count = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            // The size may change between the look and the read: never more than was allowed.
            grew = stream.ReadByte() >= 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ModelRefused($"{kind} not readable: {e.Message}"); }
        if (grew) throw new ModelRefused($"{kind} \"{LogText.Quote(Path.GetFileName(file))}\" grew while it was read");
        total += count;
        return count == bytes.Length ? bytes : bytes.AsSpan(0, count).ToArray();
    }
}
