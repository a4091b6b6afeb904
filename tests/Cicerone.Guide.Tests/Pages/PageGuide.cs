using System.Buffers.Binary;
using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Pages;

/// <summary>
/// A copy of the demo guide in a temporary folder, with small PNG pictures and icons written in (the
/// headless back end reads only the header for the size) and room for documents of a test's own.
/// </summary>
public sealed class PageGuide : IDisposable
{
    /// <summary>Every picture and icon the page tests show.</summary>
    private static readonly string[] Sprites =
    {
        "icons/ListArrow", "icons/Minus", "icons/Plus", "icons/back", "icons/home", "icons/gallery", "icons/language",
        "pictures/a", "pictures/b", "pictures/c", "pictures/d", "pictures/e",
        "pictures/fortress", "pictures/gate", "pictures/hall", "pictures/library", "pictures/walls", "pictures/harbour",
    };

    public PageGuide()
    {
        Folder = Path.Combine(Path.GetTempPath(), "cicerone-pages-" + Guid.NewGuid().ToString("N"));
        Copy(GuideHarness.DemoGuide, Folder);
        foreach (var s in Sprites) WritePng(s, 40, 30);
    }

    public string Folder { get; }

    public void WritePng(string path, int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8; bytes[25] = 6;
        Write(path + ".png", bytes);
    }

    /// <summary>A page document of language "en".</summary>
    public void Document(string name, string xml) => Write($"data/en/{name}.xml", System.Text.Encoding.UTF8.GetBytes(xml));

    public void Write(string relative, byte[] bytes)
    {
        var full = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public void WriteText(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public string ReadText(string relative) => File.ReadAllText(Path.Combine(Folder, relative));

    /// <summary>A running guide on this folder, on the main page in the given language.</summary>
    public GuideHarness Run(string language = "en") => new(Folder, language);

    /// <summary>Dispatches a pair as a control would and lets the new page build and its slider start.</summary>
    public static void Open(GuideHarness g, string action, string data)
    {
        LoadData.ChangeScene(action, data, null, 0);
        g.Frames(3);
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in new[] { "data", "screens", "templates" })
        {
            var src = Path.Combine(from, dir);
            foreach (var file in Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(to, dir, Path.GetRelativePath(src, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
