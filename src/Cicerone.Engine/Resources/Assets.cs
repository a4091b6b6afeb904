namespace Cicerone.Engine;

/// <summary>A picture of the resource store. <see cref="Name"/> is the file name without extension.</summary>
public sealed class Sprite
{
    internal int users;
    internal LinkedListNode<Sprite>? kept; // in the store's kept pictures, shown by no element
    internal PictureLoad? loading; // being decoded or uploaded; the texture is a stand-in of the right size
    private TextureHandle texture;

    public Sprite(string path, TextureHandle texture)
    {
        Path = path;
        Name = System.IO.Path.GetFileName(path);
        this.texture = texture;
    }

    /// <summary>The resource path it was loaded from (no extension).</summary>
    public string Path { get; }
    public string Name { get; }

    /// <summary>The picture's texture; while the picture is on its way (<see cref="IsLoading"/>), a stand-in of its size with nothing to draw.</summary>
    public TextureHandle Texture => texture;

    /// <summary>Decoded in the background and found unreadable: it has its header's size and no picture.</summary>
    public bool Unreadable { get; internal set; }

    /// <summary>Still being decoded or uploaded in the background: drawn once its texture is up.</summary>
    public bool IsLoading => loading != null;

    /// <summary>The texture as it stands, without waiting for one being decoded.</summary>
    internal TextureHandle CurrentTexture => texture;

    internal void SetTexture(TextureHandle value) => texture = value;

    // Sizes come from the file's header while the picture is decoded, so layout never waits for it.
    public int Width => texture.Width;
    public int Height => texture.Height;
    public float Aspect => texture.Height == 0 ? 1 : (float)texture.Width / texture.Height;
    public bool Released { get; internal set; }

    /// <summary>Counts the elements that show this sprite, so unused textures can be released.</summary>
    public void AddUser() => users++;
    public void RemoveUser() { if (users > 0) users--; }
}

/// <summary>
/// A narration or other sound. In the window its file is checked off the frame loop: until then the clip
/// <see cref="IsLoading"/> (length 0, nothing to play); then it has its <see cref="Handle"/>, or it is
/// <see cref="IsUnplayable"/> (the log says why).
/// </summary>
public sealed class AudioClip
{
    private static readonly AudioClipHandle None = new(0, null);

    public AudioClip(string path, AudioClipHandle handle) : this(path) { Handle = handle; IsLoading = false; }

    /// <summary>A clip whose file is being checked.</summary>
    internal AudioClip(string path) { Path = path; Name = System.IO.Path.GetFileName(path); IsLoading = true; }

    public string Path { get; }
    public string Name { get; }
    public AudioClipHandle Handle { get; private set; } = None;
    public float Length => Handle.Length;
    public bool IsLoading { get; private set; }
    public bool IsUnplayable { get; private set; }

    internal void Loaded(AudioClipHandle? handle)
    {
        IsLoading = false;
        if (handle == null) IsUnplayable = true;
        else Handle = handle;
    }
}

public sealed class VideoClip
{
    public VideoClip(string path, string fullPath) { Path = path; FullPath = fullPath; }
    public string Path { get; }
    public string FullPath { get; }
}

/// <summary>A model of the resource store; read in the background, it has no <see cref="Handle"/> until it is up.</summary>
public sealed class ModelAsset
{
    public ModelAsset(string path, ModelHandle? handle)
    {
        Path = path;
        Handle = handle;
    }

    public string Path { get; }

    /// <summary>What is drawn; null while the model loads, and for good when it turned out unreadable.</summary>
    public ModelHandle? Handle { get; internal set; }

    /// <summary>Still being read or uploaded in the background.</summary>
    public bool IsLoading { get; internal set; }

    /// <summary>Read in the background and found unreadable (the reason is in the log): nothing is drawn.</summary>
    public bool Unreadable { get; internal set; }

    /// <summary>Given back to the graphics once no renderer drew it after a screen ended.</summary>
    public bool Released { get; internal set; }

    internal int users;

    /// <summary>Counts the renderers that draw this model, so an unused one can be released.</summary>
    public void AddUser() => users++;
    public void RemoveUser() { if (users > 0) users--; }
}

public sealed class TextAsset
{
    public TextAsset(string path, string text) { Path = path; Text = text; }
    public string Path { get; }
    public string Text { get; }
}
