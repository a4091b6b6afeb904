using System.Diagnostics;
using System.Numerics;
using Cicerone.Engine;
using Cicerone.Engine.Raylib;

namespace Cicerone.Benchmarks;

/// <summary>
/// What one frame's upload budget (<see cref="Resources.UploadBytesPerFrame"/>) costs in the
/// window: `upload-frames [ROUNDS]` (under a display) makes, in one frame each, a picture of that many
/// bytes and meshes of that many bytes (at most 65,535 vertices each, as a model's parts are), the way
/// a page's pictures and a model stream in, then draws them in the next frame; it prints the median
/// and the worst of each kind of frame, the whole frame timed (upload, drawing, presenting).
/// </summary>
internal static class UploadFrameProfile
{
    public static void Run(int rounds)
    {
        using var window = BenchWindow.Open();
        var assets = window.Assets;
        var renderer = window.Renderer;
        var budget = Resources.UploadBytesPerFrame;

        // A picture of the budget: 2048 x 1536 RGBA is 12 MiB.
        var (w, h) = (2048, (int)(budget / 4 / 2048));
        var pixels = new byte[(long)w * h * 4];
        new Random(1).NextBytes(pixels);

        // Meshes of the budget, counted as the model loader counts them (32 bytes a vertex, 2 an index).
        const int vertices = 65_535;
        var (positions, normals, uvs, indices) = Grid(vertices);
        var meshBytes = vertices * 32L + indices.Length * 2L;
        var meshCount = (int)Math.Max(1, budget / meshBytes);

        var frames = new Dictionary<string, List<double>>
        {
            ["picture up"] = new(), ["picture first drawn"] = new(), ["meshes up"] = new(), ["meshes first drawn"] = new(), ["steady"] = new(),
        };
        var camera = new Camera3DState(new Vector3(0, 0, -3), Vector3.Zero, Vector3.UnitY, 45) { LightDirection = new Vector3(0, -0.3f, 1), LightColor = Color.White, Ambient = 0.35f };
        for (var round = 0; round <= rounds; round++)
        {
            TextureHandle? texture = null;
            var meshes = new List<MeshHandle>();
            Frame("picture up", () => texture = assets.CreateTexture(w, h, pixels));
            Frame("picture first drawn", () => renderer.DrawQuad(texture, new(0, 0), new(540, 0), new(540, 960), new(0, 960), new Rect(0, 0, 1, 1), Color.White));
            Frame("meshes up", () =>
            {
                for (var i = 0; i < meshCount; i++)
                    if (assets.CreateMesh(positions, uvs, indices, normals) is { } m) meshes.Add(m);
            });
            Frame("meshes first drawn", () => DrawMeshes(meshes));
            for (var i = 0; i < 5; i++) Frame("steady", () => DrawMeshes(meshes));
            if (texture != null) assets.Unload(texture);
            foreach (var m in meshes) assets.Unload(m);
        }

        Console.WriteLine($"one frame's budget: a picture of {w} x {h} ({budget >> 20} MiB), {meshCount} meshes of {vertices} vertices ({meshCount * meshBytes / (1 << 20)} MiB); {rounds} rounds, load {string.Join(" ", File.ReadAllText("/proc/loadavg").Split(" ").Take(3))}");
        foreach (var (what, list) in frames)
        {
            var sorted = list.Skip(what == "steady" ? 5 : 1).OrderBy(x => x).ToList(); // the first round is the process's first
            Console.WriteLine($"{what,-20} median {sorted[sorted.Count / 2],6:F1} ms, worst {sorted[^1],6:F1} ms (first round {list[0],6:F1} ms)");
        }

        void Frame(string what, Action work)
        {
            var began = Stopwatch.GetTimestamp();
            renderer.BeginFrame(Color.White);
            work();
            renderer.EndFrame();
            frames[what].Add(Stopwatch.GetElapsedTime(began).TotalMilliseconds);
        }

        void DrawMeshes(List<MeshHandle> meshes)
        {
            renderer.Begin3D(camera);
            foreach (var m in meshes) renderer.DrawMesh(m, null, Matrix4x4.Identity, Color.White, MeshCulling.Back);
            renderer.End3D();
        }
    }

    /// <summary>A square grid of about <paramref name="count"/> vertices facing the camera, two triangles a cell.</summary>
    private static (Vector3[], Vector3[], Vector2[], int[]) Grid(int count)
    {
        var side = (int)Math.Sqrt(count);
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var (x, y) = (i % side, i / side);
            positions[i] = new Vector3(x / (float)side - 0.5f, y / (float)side - 0.5f, 0);
            normals[i] = -Vector3.UnitZ;
            uvs[i] = new Vector2(x / (float)side, y / (float)side);
        }
        var indices = new List<int>();
        for (var y = 0; y + 1 < count / side; y++)
            for (var x = 0; x + 1 < side; x++)
            {
                var a = y * side + x;
                indices.AddRange([a, a + side, a + 1, a + 1, a + side, a + side + 1]);
            }
        return (positions, normals, uvs, indices.ToArray());
    }
}
