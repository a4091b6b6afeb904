using System.Numerics;

namespace Cicerone.Engine;

/// <summary>
/// Brings a guide's models to the screen: read by <see cref="ModelReader"/> and their pictures decoded
/// (on the thread pool when the window asks for it), then their meshes and textures made on the frame
/// loop within the frame's upload budget. A model read in the background comes back through the
/// world's hand-back and counts as pending work until all of it is up; until then it draws nothing
/// and has no bounds.
/// </summary>
internal sealed class ModelLoader
{
    private readonly IAssetLoader assets;
    private readonly DebugLog log;
    private readonly Resources store;
    private readonly HandBack handBack;
    private readonly Queue<Job> read = new(); // frame thread only
    private Job? uploading;

    public ModelLoader(IAssetLoader assets, DebugLog log, Resources store, HandBack handBack)
    {
        this.assets = assets;
        this.log = log;
        this.store = store;
        this.handBack = handBack;
    }

    /// <summary>Reads and uploads the model at once; null (and its line) when it does not read.</summary>
    public ModelAsset? Load(string path, GuideFile file)
    {
        var job = new Job(path, file, new ModelAsset(path, null));
        job.Read(assets, assets.MaxTextureSize, store);
        if (!Report(job)) return null;
        while (!job.UploadSome(assets, long.MaxValue)) { }
        job.Asset.Handle = job.Handle();
        return job.Asset;
    }

    /// <summary>A model that loads in the background: drawn once <see cref="UploadDecoded"/> has made all of it.</summary>
    public ModelAsset Start(string path, GuideFile file)
    {
        var job = new Job(path, file, new ModelAsset(path, null) { IsLoading = true });
        var maxSide = assets.MaxTextureSize; // asked here: the graphics answer only on the frame loop
        job.Work = handBack.Begin($"model \"{path}\"");
        handBack.Run($"reading model \"{path}\"", () =>
        {
            // Whatever goes wrong here, the model is reported on the frame loop and never left loading.
            try { job.Read(assets, maxSide, store); }
            catch (Exception e) { job.Error = e.Message; }
            return job;
        }, done =>
        {
            done.Work!.WaitsForFrames();
            read.Enqueue(done);
        });
        return job.Asset;
    }

    /// <summary>
    /// A model of one triangle with normals and a one-pixel picture, uploaded the way a guide's model is
    /// (for a warm-up: a first model's frames then find this code compiled); give it back with
    /// <see cref="Unload(ModelHandle)"/>. Main thread.
    /// </summary>
    public ModelHandle UploadTriangle()
    {
        var towardViewer = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var part = new ModelPart(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, towardViewer, new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY }, new[] { 0, 1, 2 }, 0);
        var data = new ModelData(new[] { part }, new[] { new ModelMaterial("triangle", Color.White) }, Array.Empty<string>());
        var job = new Job("triangle", null, new ModelAsset("triangle", null));
        job.Take(data, new RgbaImage?[] { new(1, 1, new byte[] { 255, 255, 255, 255 }) });
        while (!job.UploadSome(assets, long.MaxValue)) { }
        return job.Handle();
    }

    /// <summary>Gives back the meshes and textures of a model made by <see cref="UploadTriangle"/>.</summary>
    public void Unload(ModelHandle model) => Unload(model.Meshes);

    /// <summary>Makes meshes and textures of the models read so far, within the frame's budget. Main thread, once a frame.</summary>
    public void UploadDecoded()
    {
        var budget = BackgroundPictures.UploadBytesPerFrame;
        while (budget > 0)
        {
            if (uploading == null)
            {
                if (!read.TryDequeue(out var next)) return;
                if (!Report(next))
                {
                    next.Asset.IsLoading = false;
                    next.Asset.Unreadable = true;
                    next.Work?.Dispose();
                    continue;
                }
                uploading = next;
            }
            var spent = uploading.Spent;
            // Released while it loaded: nothing more is made, and what was made goes back.
            var finished = uploading.Asset.Released || uploading.UploadSome(assets, budget);
            budget -= uploading.Spent - spent;
            if (!finished) return;
            var handle = uploading.Handle();
            if (uploading.Asset.Released) Unload(handle.Meshes);
            else uploading.Asset.Handle = handle;
            uploading.Asset.IsLoading = false;
            uploading.Work?.Dispose();
            uploading = null;
        }
    }

    /// <summary>Gives back a model's meshes and textures; one still loading gives back what it made once it comes up.</summary>
    public void Release(ModelAsset model)
    {
        model.Released = true;
        if (model.Handle is not { } handle) return;
        model.Handle = null;
        Unload(handle.Meshes);
    }

    private void Unload(IReadOnlyList<ModelMesh> meshes)
    {
        var textures = new HashSet<TextureHandle>(ReferenceEqualityComparer.Instance);
        foreach (var m in meshes)
        {
            assets.Unload(m.Mesh);
            if (m.Texture != null && textures.Add(m.Texture)) assets.Unload(m.Texture);
        }
    }

    /// <summary>Logs what reading found; false when there is nothing to show.</summary>
    private bool Report(Job job)
    {
        if (job.Data == null)
        {
            log.Write($"Resource not readable: model \"{LogText.Quote(job.Path)}\": {job.Error}");
            return false;
        }
        foreach (var note in job.Notes) log.Write($"Model \"{LogText.Quote(job.Path)}\": {note}");
        return true;
    }

    private sealed class Job(string path, GuideFile? file, ModelAsset asset)
    {
        public readonly string Path = path;
        public readonly ModelAsset Asset = asset;
        public HandBack.Work? Work; // while it loads in the background
        public ModelData? Data;
        public RgbaImage?[] Pictures = Array.Empty<RgbaImage?>();
        public string? Error;
        public readonly List<string> Notes = new();
        private TextureHandle?[] textures = Array.Empty<TextureHandle?>();
        private readonly List<ModelMesh> meshes = new();
        private int nextTexture;
        private int nextPart;

        /// <summary>Bytes uploaded so far.</summary>
        public long Spent { get; private set; }

        public void Read(IAssetLoader assets, int maxSide, Resources store)
        {
            var data = ModelReader.Read(file!, store, out Error);
            if (data == null) return;
            Notes.AddRange(data.Notes);
            Take(data, ModelTextures.Decode(data, assets, maxSide, Notes));
        }

        /// <summary>The model read, and its materials' pictures decoded (null for a material without one).</summary>
        public void Take(ModelData data, RgbaImage?[] pictures)
        {
            Data = data;
            Pictures = pictures;
            textures = new TextureHandle?[pictures.Length];
        }

        /// <summary>Uploads textures, then meshes, until about <paramref name="budget"/> bytes are spent; true when all are up.</summary>
        public bool UploadSome(IAssetLoader assets, long budget)
        {
            var data = Data!;
            var stop = Spent + budget;
            for (; nextTexture < Pictures.Length; nextTexture++)
            {
                if (Spent >= stop) return false;
                if (Pictures[nextTexture] is not { } image) continue;
                textures[nextTexture] = assets.CreateTexture(image.Width, image.Height, image.Pixels);
                Pictures[nextTexture] = null; // its pixels are on the graphics side now
                Spent += image.Pixels.LongLength;
            }
            for (; nextPart < data.Parts.Count; nextPart++)
            {
                if (Spent >= stop) return false;
                var part = data.Parts[nextPart];
                var mesh = assets.CreateMesh(part.Positions, part.Uvs, part.Indices, part.Normals);
                Spent += part.Positions.Length * 32L + part.Indices.Length * 2L;
                if (mesh == null) continue; // the back end said why
                var material = data.Materials[part.Material];
                meshes.Add(new ModelMesh(mesh, textures[part.Material], material.BaseColor));
            }
            return true;
        }

        public ModelHandle Handle() => new(meshes.ToArray(), Data!.BoundsMin, Data.BoundsMax);
    }
}
