/*
 * Gives the screen format tests a real guide folder on disk and a World that runs over it without
 * a display. The constructor writes the given files first and then creates the World with the same
 * ScreenFiles object that the tests call, so both work from one cache of parsed files. Writing a
 * file does not refresh that cache: call Files.Invalidate, or use ScreenOf, which does so.
 * Disposing deletes the whole temp folder.
 */
using System.Text;
using Cicerone.Engine;
using Cicerone.Engine.ScreenFormat;

namespace Cicerone.Engine.Tests.ScreenFormat;

/// <summary>A guide folder in a temp directory with a headless world over it.</summary>
internal sealed class TempGuide : IDisposable
{
    public TempGuide(params (string path, string text)[] files)
    {
        Base = Directory.CreateTempSubdirectory("cicerone-screens-").FullName;
        Root = Path.Combine(Base, "guide");
        Directory.CreateDirectory(Root);
        foreach (var (path, text) in files) Write(path, text);
        Files = new ScreenFiles();
        World = new World(new WorldOptions
        {
            GuideFolder = Root,
            Backend = new HeadlessBackend(),
            ScreenSource = Files,
            Log = new DebugLog(Sink),
        });
    }

    /// <summary>The folder that holds the guide folder, for files that must stay out of reach.</summary>
    public string Base { get; }
    public string Root { get; }
    public MemorySink Sink { get; } = new();
    public ScreenFiles Files { get; }
    public World World { get; }

    public void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text, Encoding.UTF8);
    }

    /// <summary>A PNG header is all the headless back end reads.</summary>
    public void WritePng(string path, int width, int height)
    {
        // The smallest useful part of a PNG: 8 signature bytes, the chunk length 13 and the name
        // IHDR fill bytes 0 to 15. Width follows at 16 and height at 20, both big-endian as PNG
        // requires.
        var b = new byte[24];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, b);
    }

    public IReadOnlyList<Node> Screen(string name) => Files.BuildScreen(name, World) ?? throw new InvalidOperationException($"no screen {name}");

    public Node Template(string name) => Files.BuildTemplate(name, World) ?? throw new InvalidOperationException($"no template {name}");

    /// <summary>Builds a screen from text alone.</summary>
    public IReadOnlyList<Node> ScreenOf(string text, string name = "test")
    {
        Write($"screens/{name}.screen", text);
        // Without this a second call under the same name, such as the default "test", would build
        // the text parsed before.
        Files.Invalidate();
        return Screen(name);
    }

    public static Node At(IReadOnlyList<Node> roots, string path)
    {
        var parts = path.Split('/');
        // Single throws unless exactly one root has the name, so a missing or doubled root fails
        // here and not in a later assertion.
        var n = roots.Single(r => r.Name == parts[0]);
        foreach (var p in parts.Skip(1)) n = n.FindChild(p) ?? throw new InvalidOperationException($"no {p} under {n.Name}");
        return n;
    }

    public void Dispose()
    {
        // An IOException while cleaning up, such as from a file still open, must not fail a test
        // that has passed.
        try { Directory.Delete(Base, recursive: true); } catch (IOException) { }
    }
}
