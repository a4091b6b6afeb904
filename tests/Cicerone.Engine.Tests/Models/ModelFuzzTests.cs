using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cicerone.Tests.Shared;

namespace Cicerone.Engine.Tests.Models;

/// <summary>
/// Mutated model files through the model reader, as a guide's models reach it: every case gives a model
/// whose meshes the window can draw, or a refusal in one line; none throws, hangs or crashes.
/// CICERONE_FUZZ_CASES and CICERONE_FUZZ_SEED make a longer run (tools/fuzz.sh), whose figures are
/// added to the file CICERONE_FUZZ_REPORT names.
/// </summary>
public sealed class ModelFuzzTests : IDisposable
{
    public const int DefaultCases = 200;

    /// <summary>How long one case may take before it counts as a hang (a guard, not a speed goal).</summary>
    private static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(30);

    private readonly string folder = Directory.CreateTempSubdirectory("cicerone-model-fuzz-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>The demo's pin (OBJ with its MTL beside it), a textured GLB and a glTF with its buffer in a data: address.</summary>
    private List<(string Name, string Extension, byte[] Bytes)> Originals()
    {
        var demo = DemoGuide();
        File.Copy(Path.Combine(demo, "models", "pin.mtl"), Path.Combine(folder, "pin.mtl"));
        var png = SoftwareRenderer.EncodePng(4, 4, Enumerable.Repeat((byte)180, 64).ToArray());
        var bin = TestModels.TriangleBuffer().Concat(png).ToArray();
        var glb = TestModels.Glb(TestModels.GltfJson(null, bin.Length, "{\"bufferView\":2,\"mimeType\":\"image/png\"}",
            $",{{\"buffer\":0,\"byteOffset\":44,\"byteLength\":{png.Length}}}"), bin);
        return new()
        {
            ("obj", ".obj", File.ReadAllBytes(Path.Combine(demo, "models", "pin.obj"))),
            ("glb", ".glb", glb),
            ("gltf", ".gltf", Encoding.ASCII.GetBytes(TestModels.GltfJson(TestModels.DataUri(TestModels.TriangleBuffer())))),
        };
    }

    private static string DemoGuide()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cicerone.slnx"))) return Path.Combine(dir.FullName, "guides", "demo");
        throw new DirectoryNotFoundException("the repository's demo guide");
    }

    private static readonly string[] OddNumbers = { "-1", "0", "99999999", "1e39", "-1e39", "nan", "inf", "2147483648", "1/1/1", "", new string('7', 100) };

    /// <summary>The picture mutations, and numbers of the text made odd.</summary>
    public static (string Name, byte[] Bytes) Mutate(byte[] original, Random r)
    {
        if (r.Next(7) < 6) return Imaging.PictureFuzzTests.Mutate(original, r);
        // Negative, zero, out of range, not finite, long: up to eight numbers of the text replaced.
        var text = Encoding.Latin1.GetString(original);
        var sb = new StringBuilder(text.Length);
        var changed = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsAsciiDigit(text[i]) && (i == 0 || !char.IsAsciiDigit(text[i - 1])) && r.Next(40) == 0 && changed < 8)
            {
                var end = i;
                while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] == '.')) end++;
                sb.Append(OddNumbers[r.Next(OddNumbers.Length)]);
                changed++;
                i = end - 1;
            }
            else sb.Append(text[i]);
        }
        return ("odd numbers", Encoding.Latin1.GetBytes(sb.ToString()));
    }

    /// <summary>Why a model read from a case cannot be drawn as it is, or null when every mesh can.</summary>
    private static string? Undrawable(ModelData model)
    {
        if (model.Parts.Count == 0) return "a model with no meshes";
        foreach (var p in model.Parts)
        {
            var problem = MeshHandle.Check(p.Positions, p.Uvs, p.Indices, p.Normals);
            if (problem != null) return "a mesh of " + problem;
            if (p.Material < 0 || p.Material >= model.Materials.Count) return $"material {p.Material} of {model.Materials.Count}";
            if (p.Positions.Any(v => !float.IsFinite(v.X + v.Y + v.Z)) || p.Normals.Any(n => !float.IsFinite(n.X + n.Y + n.Z)))
                return "a vertex that is not finite";
        }
        return null;
    }

    [Fact]
    public async Task MutatedModelsReadIntoDrawableMeshesOrAreRefusedInOneLine()
    {
        var cases = FuzzReport.Cases(DefaultCases);
        var seed = FuzzReport.Seed(2026);
        var originals = Originals();
        var store = new Resources(folder, new DebugLog(new MemorySink()), new HeadlessBackend());
        var random = new Random(seed);
        var failures = new List<string>();
        var outcomes = new Dictionary<string, (int Read, int Refused)>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < cases && failures.Count < 5; i++)
        {
            var (format, extension, original) = originals[random.Next(originals.Count)];
            var (mutation, bytes) = Mutate(original, random);
            var name = "case" + i.ToString(CultureInfo.InvariantCulture);
            File.WriteAllBytes(Path.Combine(folder, name + extension), bytes);
            var run = Task.Run(() =>
            {
                try
                {
                    // An empty case is refused by the guarded file path before any reader sees it.
                    if (store.FindFile(name, new[] { extension }, FileKind.Model) is not { } file) return (null, "refused as a file", (string?)null);
                    return (ModelReader.Read(file, store, out var error), error, (string?)null);
                }
                catch (Exception e) { return ((ModelData?)null, (string?)null, $"threw {e.GetType().Name}: {e.Message}"); }
            });
            string? failure = null;
            var read = false;
            if (!await HangWatch.Finishes(run, HangAfter)) failure = "hangs";
            else if ((await run).Item3 is { } thrown) failure = thrown;
            else if ((await run).Item1 is { } model)
            {
                read = true;
                failure = Undrawable(model);
            }
            else if ((await run).Item2 is not { Length: > 0 } said || said.Contains('\n')) failure = "refused without one line";
            File.Delete(Path.Combine(folder, name + extension));
            var key = $"{format}: {mutation}";
            var o = outcomes.GetValueOrDefault(key);
            outcomes[key] = read ? (o.Read + 1, o.Refused) : (o.Read, o.Refused + 1);
            if (failure != null) failures.Add($"case {i} (seed {seed}): {mutation} of a {format}: {failure}");
        }
        clock.Stop();

        FuzzReport.Append("3D models", cases, seed, clock.Elapsed, failures, new[] { "read", "refused in one line" },
            outcomes.Select(o => (o.Key, new[] { o.Value.Read, o.Value.Refused })));
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
