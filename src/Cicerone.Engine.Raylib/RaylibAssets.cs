/*
 * Turns decoded pictures, raw RGBA bytes and vertex arrays into GPU objects, and hands them out as
 * handles whose Native holds what Raylib needs to find them again. A picture file is decoded and
 * then takes the same path as pixels made in memory; a large texture can instead be made blank and
 * filled by rows. Creation that fails gives null and a log warning, while updating a texture with
 * the wrong Native or pixel format throws. Unloading ignores a handle whose Native is not of the
 * expected type, and only meshes remember that they were unloaded.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Cicerone.Engine.Raylib;

/// <summary>Textures and meshes in the window's graphics context. Paths are already confined to the guide folder.</summary>
public sealed class RaylibAssets : IAssetLoader
{
    private readonly DebugLog log;
    private readonly WindowOpening window;

    /// <remarks>Everything that goes to the GPU first makes sure the window is open (a first screen may be built while it opens).</remarks>
    internal RaylibAssets(DebugLog log, WindowOpening window)
    {
        this.log = log;
        this.window = window;
    }

    public TextureHandle? LoadTexture(GuideFile picture, long maxPixels, out string? error)
    {
        try
        {
            // Decoding needs no graphics context, so the window is first waited for in
            // CreateTexture, and a picture that fails to decode never waits. The error comes from
            // the decoder alone; a texture the GPU refuses is explained in the log.
            var image = ImageDecoder.Decode(picture.ReadAllBytes(), maxPixels, out error);
            return image == null ? null : CreateTexture(image.Width, image.Height, image.Pixels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    public void Unload(TextureHandle texture)
    {
        if (texture.Native is not Texture2D tex || tex.Id == 0) return;
        window.Open();
        RL.UnloadTexture(tex);
    }

    /// <summary>
    /// Zero means not asked yet. GraphicsLimits answers with at least 64, so the driver is asked
    /// once and the answer kept.
    /// </summary>
    private int maxTextureSize;

    public int MaxTextureSize
    {
        get
        {
            if (maxTextureSize > 0) return maxTextureSize;
            window.Open();
            return maxTextureSize = GraphicsLimits.MaxTextureSize();
        }
    }

    // ---- pictures that are not files ----

    public unsafe TextureHandle? CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Checked before the pointer is taken: Raylib reads width x height x 4 bytes from it
        // (100x50 is 20,000) and cannot see where the span ends.
        TextureHandle.CheckRgba(width, height, rgba.Length);
        window.Open();
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            // Raylib copies the pixels to the GPU and keeps no hold on them.
            var image = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(image);
        }
        if (tex.Id == 0)
        {
            log.Warning($"Texture of {width}x{height} not made");
            return null;
        }
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        // With the default repeat, bilinear sampling at an edge would blend in texels from the
        // opposite edge.
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return new TextureHandle(width, height, tex);
    }

    public unsafe void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba)
    {
        if (texture.Native is not Texture2D tex || tex.Format != PixelFormat.UncompressedR8G8B8A8)
            throw new ArgumentException("Not a texture made from pixels.", nameof(texture));
        TextureHandle.CheckRgba(texture.Width, texture.Height, rgba.Length);
        if (tex.Id == 0) return;
        window.Open();
        fixed (byte* p = rgba) RL.UpdateTexture(tex, p);
    }

    public unsafe TextureHandle? CreateBlankTexture(int width, int height)
    {
        // Widened to long before multiplying: 30,000 x 30,000 x 4 is 3.6 billion, past the range
        // of an int.
        TextureHandle.CheckRgba(width, height, (long)width * height * 4);
        window.Open();
        // Space on the GPU only: the pixels follow in bands.
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0)
        {
            log.Warning($"Texture of {width}x{height} not made");
            return null;
        }
        // Rlgl returns a bare id, so the struct is filled in by hand; the update methods test its
        // Format and Unload its Id.
        var tex = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return new TextureHandle(width, height, tex);
    }

    public unsafe void UpdateTextureRows(TextureHandle texture, int firstRow, ReadOnlySpan<byte> rgba)
    {
        if (texture.Native is not Texture2D tex || tex.Format != PixelFormat.UncompressedR8G8B8A8)
            throw new ArgumentException("Not a texture made from pixels.", nameof(texture));
        var rows = TextureHandle.CheckRows(texture, firstRow, rgba.Length);
        if (tex.Id == 0 || rows == 0) return;
        window.Open();
        // Only whole rows are replaced, across the full width: firstRow 512 with 10 rows writes
        // rows 512 to 521 and leaves the others as they were.
        fixed (byte* p = rgba) RL.UpdateTextureRec(tex, new Rectangle(0, firstRow, texture.Width, rows), p);
    }

    public RgbaImage? DecodeImage(ReadOnlySpan<byte> encoded, long maxPixels, out string? error) =>
        ImageDecoder.Decode(encoded, maxPixels, out error);

    public unsafe MeshHandle? CreateMesh(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> normals = default)
    {
        // Comes before any native allocation, so a refused mesh leaves nothing to free.
        var problem = MeshHandle.Check(positions, uvs, indices, normals);
        if (problem != null)
        {
            log.Warning($"Mesh not made: {problem}");
            return null;
        }
        window.Open();
        // Raylib frees these with the mesh, so they come from its own allocator.
        var mesh = new Mesh
        {
            VertexCount = positions.Length,
            TriangleCount = indices.Length / 3,
            Vertices = (float*)RL.MemAlloc((uint)(positions.Length * 3 * sizeof(float))),
            TexCoords = (float*)RL.MemAlloc((uint)(uvs.Length * 2 * sizeof(float))),
            Indices = (ushort*)RL.MemAlloc((uint)(indices.Length * sizeof(ushort))),
            Normals = normals.IsEmpty ? null : (float*)RL.MemAlloc((uint)(normals.Length * 3 * sizeof(float))),
        };
        positions.CopyTo(new Span<Vector3>(mesh.Vertices, positions.Length));
        if (!normals.IsEmpty) normals.CopyTo(new Span<Vector3>(mesh.Normals, normals.Length));
        uvs.CopyTo(new Span<Vector2>(mesh.TexCoords, uvs.Length));
        // Raylib's indices are 16-bit and this cast does not check: 65,536 would become 0, so a
        // mesh can address vertices 0 to 65,535 only.
        for (var i = 0; i < indices.Length; i++) mesh.Indices[i] = (ushort)indices[i];
        // Once, here: drawing then only binds the buffers.
        RL.UploadMesh(ref mesh, false);
        if (mesh.VaoId == 0 && mesh.VboId == null)
        {
            // Frees the arrays allocated above, which no handle will own.
            RL.UnloadMesh(mesh);
            log.Warning("Mesh not uploaded");
            return null;
        }
        return new MeshHandle(new RaylibMesh(mesh), mesh.VertexCount, mesh.TriangleCount, !normals.IsEmpty);
    }

    public void Unload(MeshHandle mesh)
    {
        if (mesh.Native is not RaylibMesh m || m.Unloaded) return;
        // Set before the native call, so a repeated request returns early instead of freeing the
        // same buffers twice.
        m.Unloaded = true;
        window.Open();
        RL.UnloadMesh(m.Mesh);
    }
}

/// <summary>An uploaded mesh; unloaded at most once however often its maker asks.</summary>
internal sealed class RaylibMesh
{
    public RaylibMesh(Mesh mesh) => Mesh = mesh;
    public Mesh Mesh { get; }
    /// <summary>
    /// Kept in a class because Mesh is a struct: everyone holding the handle sees the same flag,
    /// where copies of a struct would each have their own.
    /// </summary>
    public bool Unloaded { get; set; }
}
