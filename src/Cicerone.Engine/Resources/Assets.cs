namespace Cicerone.Engine;

/// <summary>A picture of the resource store. <see cref="Name"/> is the file name without extension.</summary>
public sealed class Sprite
{
    internal int users;
    internal LinkedListNode<Sprite>? kept; // in the store's kept pictures, shown by no element

    public Sprite(string path, TextureHandle texture)
    {
        Path = path;
        Name = System.IO.Path.GetFileName(path);
        Texture = texture;
    }

    /// <summary>The resource path it was loaded from (no extension).</summary>
    public string Path { get; }
    public string Name { get; }
    public TextureHandle Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public float Aspect => Texture.Height == 0 ? 1 : (float)Texture.Width / Texture.Height;
    public bool Released { get; internal set; }

    /// <summary>Counts the elements that show this sprite, so unused textures can be released.</summary>
    public void AddUser() => users++;
    public void RemoveUser() { if (users > 0) users--; }
}

public sealed class AudioClip
{
    public AudioClip(string path, AudioClipHandle handle) { Path = path; Name = System.IO.Path.GetFileName(path); Handle = handle; }
    public string Path { get; }
    public string Name { get; }
    public AudioClipHandle Handle { get; }
    public float Length => Handle.Length;
}

public sealed class VideoClip
{
    public VideoClip(string path, string fullPath) { Path = path; FullPath = fullPath; }
    public string Path { get; }
    public string FullPath { get; }
}

public sealed class ModelAsset
{
    public ModelAsset(string path, ModelHandle handle) { Path = path; Handle = handle; }
    public string Path { get; }
    public ModelHandle Handle { get; }
}

public sealed class TextAsset
{
    public TextAsset(string path, string text) { Path = path; Text = text; }
    public string Path { get; }
    public string Text { get; }
}
