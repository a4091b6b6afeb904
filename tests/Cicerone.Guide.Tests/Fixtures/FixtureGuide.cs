using System.Text;
using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Fixtures;

/// <summary>
/// A guide folder in a temp directory: a copy of the demo guide, plus whatever
/// a test writes over them (documents, screens, templates, sprites). The demo ships no pictures, so a
/// test that looks at sprites writes the few it needs.
/// </summary>
internal sealed class FixtureGuide : IDisposable
{
    private readonly string baseFolder;

    public FixtureGuide()
    {
        baseFolder = Directory.CreateTempSubdirectory("cicerone-fixture-").FullName;
        Root = Path.Combine(baseFolder, "guide");
        var demo = GuideHarness.DemoGuide;
        foreach (var file in Directory.GetFiles(demo, "*", SearchOption.AllDirectories))
            Copy(file, Path.GetRelativePath(demo, file));
    }

    public string Root { get; }

    public FixtureGuide Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text, Encoding.UTF8);
        return this;
    }

    /// <summary>A PNG header is all the headless back end reads of a picture.</summary>
    public FixtureGuide Png(params string[] paths)
    {
        foreach (var path in paths)
        {
            var b = new byte[24];
            new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), 64);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), 64);
            var full = Path.Combine(Root, path + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, b);
        }
        return this;
    }

    /// <summary>A page document in a language folder.</summary>
    public FixtureGuide Document(string language, string name, string xml) => Write(Path.Combine("data", language, name + ".xml"), xml);

    /// <summary>
    /// Starts the guide on a screen as if (<paramref name="action"/>, <paramref name="data"/>) had just
    /// been dispatched, and runs the screen's first frames.
    /// </summary>
    public GuideHarness Open(string screen, string action, string data, string language = "en")
    {
        var g = new GuideHarness(Root, language, start: false);
        LoadData.action = action;
        LoadData.data = data;
        g.World.Screens.LoadNow(screen);
        g.Frames(2);
        return g;
    }

    private void Copy(string from, string relative)
    {
        var to = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to);
    }

    /// <summary>A page document with a header, a footer and the given body.</summary>
    public static string Page(string type, string title, string body, string headerButtons = "", string footerButtons = "") => $"""
        <?xml version="1.0" encoding="utf-8"?>
        <scene>
          <type>{type}</type>
          <header><title>{title}</title><buttons>{headerButtons}</buttons></header>
          <footer><buttons>{footerButtons}</buttons></footer>
          <body>{body}</body>
        </scene>
        """;

    public static string ButtonXml(string icon, string action, string data) =>
        $"<button><icon>{icon}</icon><action>{action}</action><data>{data}</data></button>";

    public void Dispose()
    {
        try { Directory.Delete(baseFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
