namespace Cicerone.Engine;

/// <summary>
/// The resource store: files of the guide folder, named by path without extension. Every path is
/// confined to the guide folder; one that tries to leave it is treated like a missing resource.
/// A missing resource gives null and a log line, never an exception.
/// </summary>
public sealed class Resources
{
    public static readonly string[] TextExtensions = { ".xml", ".txt", "" };
    public static readonly string[] SpriteExtensions = { ".png", ".jpg", ".jpeg" };
    public static readonly string[] AudioExtensions = { ".ogg", ".mp3", ".wav", ".flac" };
    public static readonly string[] VideoExtensions = { ".webm", ".mp4", ".mkv" };
    public static readonly string[] ModelExtensions = ModelReader.Extensions;
    public static readonly string[] CaptionExtensions = { ".srt", ".vtt" };

    /// <summary>The largest picture the store decodes, in pixels (width × height, from its header).</summary>
    public const long MaxPicturePixels = BackgroundPictures.MaxPixels;

    private readonly DebugLog log;
    private readonly IBackend backend;
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    // Pictures whose file changed while they were on show: released once nothing shows them.
    private readonly List<Sprite> replaced = new();
    // Models read from a folder the store has left: released once nothing draws them.
    private readonly List<ModelAsset> replacedModels = new();
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    // Narrations that did not decode: said once, not again on every tap.
    private readonly HashSet<string> unplayableClips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ModelAsset> models = new(StringComparer.Ordinal);
    private readonly KeptPictures keptPictures;
    private readonly BackgroundPictures background;
    private readonly ModelLoader modelLoader;

    /// <summary>How many pictures no screen shows are kept for a later visit, and how many bytes of pixels at most.</summary>
    public const int DefaultKeptPictures = 48;

    /// <summary>Bytes of pictures and models made on the graphics side per frame at most, in the window.</summary>
    public const long UploadBytesPerFrame = BackgroundPictures.UploadBytesPerFrame;
    public const long DefaultKeptPictureBytes = 48L << 20;

    private readonly HandBack handBack;
    private readonly bool ownsHandBack;

    /// <summary>The hand-back its pictures come back through (the world's, or its own).</summary>
    internal HandBack HandBack => handBack;

    /// <param name="handBack">The world's hand-back, through which decoded pictures come back; a store of its own (a test) makes its own and drains it in <see cref="UploadDecodedPictures"/>.</param>
    public Resources(string guideFolder, DebugLog log, IBackend backend, HandBack? handBack = null, int keptPictures = DefaultKeptPictures, long keptPictureBytes = DefaultKeptPictureBytes)
    {
        ownsHandBack = handBack == null;
        this.handBack = handBack ?? new HandBack(log.Write);
        Root = System.IO.Path.GetFullPath(guideFolder).TrimEnd(System.IO.Path.DirectorySeparatorChar);
        this.log = log;
        this.backend = backend;
        this.keptPictures = new KeptPictures(keptPictures, keptPictureBytes);
        background = new BackgroundPictures(backend.Assets, log, this.handBack);
        modelLoader = new ModelLoader(backend.Assets, log, this, this.handBack);
    }

    /// <summary>
    /// Pictures and models are decoded off the frame loop and uploaded on it (the window sets this): a
    /// page is built without waiting for them, and each shows as soon as it is up.
    /// </summary>
    public bool DecodeInBackground { get; set; }

    /// <summary>Uploads the pictures and models decoded since the last frame, within the frame's budget (the frame loop calls it, after the hand-back).</summary>
    public void UploadDecodedPictures()
    {
        if (ownsHandBack) handBack.Drain();
        background.UploadDecoded();
        modelLoader.UploadDecoded();
    }

    /// <summary>A model of one triangle, uploaded as a guide's model is, for a warm-up; give it back with <see cref="UnloadTriangle"/>.</summary>
    internal ModelHandle UploadTriangle() => modelLoader.UploadTriangle();

    internal void UnloadTriangle(ModelHandle model) => modelLoader.Unload(model);

    /// <summary>
    /// A picture file (already resolved in the guide folder) decoded off the frame loop and uploaded
    /// within the frame budget, like the pictures of pages; <paramref name="done"/> gets the texture (the
    /// caller's to unload) or null and why, on the frame loop. A panorama takes this path.
    /// </summary>
    public PictureLoad DecodePicture(string name, GuideFile file, long maxPixels, Action<TextureHandle?, string?> done) =>
        background.Decode(name, file, maxPixels, done);

    /// <summary>The guide folder, absolute.</summary>
    public string Root { get; private set; }

    /// <summary>
    /// Reads from another guide folder from now on (a kiosk taking a new version of its guide between
    /// visitors). Pictures, clips and models read from the old folder are read again from the new one;
    /// those still on show go once nothing shows them.
    /// </summary>
    public void ChangeFolder(string guideFolder)
    {
        Root = System.IO.Path.GetFullPath(guideFolder).TrimEnd(System.IO.Path.DirectorySeparatorChar);
        foreach (var path in sprites.Keys.ToList()) Forget(path);
        // A clip may still be in a player until its screen goes: the old handles stay valid, only forgotten.
        clips.Clear();
        replacedModels.AddRange(models.Values);
        models.Clear();
    }

    /// <summary>
    /// The file for a resource path with one of the extensions, or null. Absolute paths, parent steps that
    /// leave the folder, NUL characters and symbolic links that point outside all give null. This says
    /// only that a file is there: what opens a file goes through <see cref="FindFile(string?, IReadOnlyList{string}, FileKind)"/>.
    /// </summary>
    public string? ResolveFile(string? path, IReadOnlyList<string> extensions) =>
        Locate(path, extensions, folders: false, out _, out _) is { } found && found.real != null ? found.full : null;

    /// <summary>
    /// The guide file at a resource path with one of the extensions, checked for opening as a file of its
    /// kind (see <see cref="GuideFile"/>). Null when there is none, with no log line (the caller says
    /// what is missing); null too when one is there but refused, and then one log line names it and
    /// says why: a folder, a pipe, a device or an empty file, too large for its kind, or a link that
    /// leads outside the guide folder.
    /// </summary>
    public GuideFile? FindFile(string? path, IReadOnlyList<string> extensions, FileKind kind) => FindFile(path, extensions, kind, out _);

    /// <inheritdoc cref="FindFile(string?, IReadOnlyList{string}, FileKind)"/>
    /// <param name="refused">True when a file was there and was refused (and logged).</param>
    public GuideFile? FindFile(string? path, IReadOnlyList<string> extensions, FileKind kind, out bool refused)
    {
        var file = Find(path, extensions, kind, out var named, out var fault);
        refused = fault != null;
        if (refused) log.Write($"File refused: {GuideFile.Describe(kind)} \"{LogText.Quote(named)}\": {fault}");
        return file;
    }

    /// <summary><see cref="FindFile(string?, IReadOnlyList{string}, FileKind)"/> with no log line: a refusal gives its reason and the file's name.</summary>
    private GuideFile? Find(string? path, IReadOnlyList<string> extensions, FileKind kind, out string? named, out string? fault)
    {
        var located = Locate(path, extensions, folders: true, out var candidate, out fault);
        named = candidate == null ? path : System.IO.Path.GetRelativePath(Root, candidate).Replace(System.IO.Path.DirectorySeparatorChar, '/');
        if (located is not { } found) return null;
        if (found.real == null) { fault = "a folder, not a file"; return null; }
        return GuideFile.Check(named ?? found.real, found.real, kind, out fault);
    }

    /// <summary>
    /// The first candidate of a path with one of the extensions that is there, and where it leads once
    /// links are followed. A file wins over a folder of the same name; a folder is given (with a null
    /// real path) only when <paramref name="folders"/> is set and no file is there. Null when nothing is
    /// there; <paramref name="fault"/> is set when something is there that may not be used (a link out
    /// of the guide folder, one that cannot be followed), and <paramref name="candidate"/> is what was there.
    /// </summary>
    private (string full, string? real)? Locate(string? path, IReadOnlyList<string> extensions, bool folders, out string? candidate, out string? fault)
    {
        fault = null;
        candidate = null;
        if (string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0 || System.IO.Path.IsPathRooted(path)) return null;
        string? folder = null;
        foreach (var ext in extensions)
        {
            string full;
            try { full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, path + ext)); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
            if (!IsInside(full)) return null;
            if (!File.Exists(full))
            {
                if (folders && folder == null && Directory.Exists(full)) folder = full;
                continue;
            }
            candidate = full;
            var real = RealPath(full);
            if (real == null) { fault = "a link that cannot be followed"; return null; }
            if (!IsInside(real)) { fault = "a link that leads outside the guide folder"; return null; }
            return (full, real);
        }
        candidate = folder;
        return folder == null ? null : (folder, null);
    }

    /// <summary>
    /// The file a name inside a guide file stands for (a model's material library, picture or buffer),
    /// relative to the folder of <paramref name="from"/>, checked as a file of its kind like
    /// <see cref="FindFile(string?, IReadOnlyList{string}, FileKind)"/> but with no log line: null with
    /// <paramref name="fault"/> when it is not a file inside the guide or is refused.
    /// </summary>
    public GuideFile? FindNamedIn(GuideFile from, string name, FileKind kind, out string? fault)
    {
        fault = "not a file inside the guide";
        if (string.IsNullOrEmpty(name) || name.IndexOf('\0') >= 0) return null;
        // Files written on Windows separate folders with backslashes.
        name = name.Replace('\\', '/');
        if (System.IO.Path.IsPathRooted(name)) return null;
        string full;
        try { full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, System.IO.Path.GetDirectoryName(from.Path) ?? "", name)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        if (!IsInside(full)) return null;
        var file = Find(System.IO.Path.GetRelativePath(Root, full), NoExtension, kind, out _, out var refusal);
        fault = file == null ? refusal ?? "not a file inside the guide" : null;
        return file;
    }

    private static readonly string[] NoExtension = { "" };

    private bool IsInside(string full) =>
        full.StartsWith(Root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>Follows symbolic links on the way from the guide folder to the file; null when one cannot be read.</summary>
    private string? RealPath(string full)
    {
        try
        {
            var current = full;
            for (var guard = 0; guard < 32; guard++)
            {
                var changed = false;
                for (var p = current; p.Length > Root.Length; p = System.IO.Path.GetDirectoryName(p)!)
                {
                    FileSystemInfo info = File.Exists(p) ? new FileInfo(p) : new DirectoryInfo(p);
                    if (info.LinkTarget == null) continue;
                    var target = info.ResolveLinkTarget(returnFinalTarget: true);
                    if (target == null) return null;
                    current = System.IO.Path.Combine(target.FullName, System.IO.Path.GetRelativePath(p, current));
                    current = System.IO.Path.GetFullPath(current);
                    if (!IsInside(current)) return current;
                    changed = true;
                    break;
                }
                if (!changed) return current;
            }
            return null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private void Missing(string kind, string? path) => log.Write($"Resource not found: {kind} \"{LogText.Quote(path)}\"");

    private void Unreadable(string? path, string? why) =>
        log.Write($"Resource not readable: sprite \"{LogText.Quote(path)}\"{(why == null ? "" : ": " + why)}");

    public TextAsset? LoadTextAsset(string? path)
    {
        var text = TryReadText(path, out var fault);
        if (text != null) return new TextAsset(path!, text);
        if (fault == null) Missing("text", path);
        else log.Write($"Resource not readable: \"{LogText.Quote(path)}\": {fault}");
        return null;
    }

    /// <summary>
    /// The text resource at the path, with no log line: null and a null <paramref name="fault"/>
    /// when there is none; null and the reason when it exists but does not read (larger than
    /// <see cref="TextFile.MaxResourceBytes"/>, not a regular file, not UTF-8, an I/O error).
    /// </summary>
    public string? TryReadText(string? path, out string? fault)
    {
        var text = TryReadText(path, TextExtensions, out fault, out var line);
        fault = TextFile.AtLine(fault, line);
        return text;
    }

    /// <summary>
    /// As <see cref="TryReadText(string?, out string?)"/> for a text file with one of the extensions;
    /// <paramref name="faultLine"/> is the line of bytes that are not UTF-8 (0 for other faults).
    /// </summary>
    public string? TryReadText(string? path, IReadOnlyList<string> extensions, out string? fault, out int faultLine)
    {
        faultLine = 0;
        var file = Find(path, extensions, FileKind.Text, out _, out fault);
        if (file == null) return null;
        try { return file.ReadText(out fault, out faultLine); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { fault = e.Message; return null; }
    }

    public string? LoadText(string? path) => LoadTextAsset(path)?.Text;

    /// <summary>True when a text resource exists at the path (no log line when it does not).</summary>
    public bool HasText(string? path) => ResolveFile(path, TextExtensions) != null;

    public Sprite? LoadSprite(string? path)
    {
        if (path != null && sprites.TryGetValue(path, out var cached) && !cached.Released)
        {
            keptPictures.Take(cached);
            return cached;
        }
        var file = FindFile(path, SpriteExtensions, FileKind.Picture, out var refused);
        if (file == null)
        {
            if (!refused) Missing("sprite", path);
            return null;
        }
        string? error;
        if (DecodeInBackground)
        {
            var started = background.Start(path!, file, out error);
            if (started == null) { Unreadable(path, error); return null; }
            sprites[path!] = started;
            return started;
        }
        var tex = backend.Assets.LoadTexture(file, BackgroundPictures.MaxPixels, out error);
        if (tex == null) { Unreadable(path, error); return null; }
        var s = new Sprite(path!, tex);
        sprites[path!] = s;
        return s;
    }

    public AudioClip? LoadAudioClip(string? path)
    {
        if (path != null && clips.TryGetValue(path, out var cached)) return cached;
        if (path != null && unplayableClips.Contains(path)) return null;
        var file = FindFile(path, AudioExtensions, FileKind.Narration, out var refused);
        if (file == null)
        {
            if (refused) unplayableClips.Add(path!);
            else Missing("audio clip", path);
            return null;
        }
        // Checked and measured in managed code before any back end is given it: in the window off the
        // frame loop (a check takes milliseconds, and up to its time limit on a file its decoder is stuck on).
        var clip = new AudioClip(path!);
        if (DecodeInBackground)
        {
            clips[path!] = clip;
            handBack.Run("narration check", () => (SoundFile.Open(file, out var why), why), r => Checked(clip, r.Item1, r.why));
            return clip;
        }
        var sound = SoundFile.Open(file, out var fault);
        return Checked(clip, sound, fault) ? clip : null;
    }

    /// <summary>Gives a checked clip its handle, or says once why it does not play; true when it plays.</summary>
    private bool Checked(AudioClip clip, SoundFile? sound, string? fault)
    {
        var h = sound == null ? null : backend.Audio.LoadClip(sound);
        clip.Loaded(h);
        if (h == null)
        {
            unplayableClips.Add(clip.Path);
            if (clips.TryGetValue(clip.Path, out var held) && ReferenceEquals(held, clip)) clips.Remove(clip.Path);
            log.Write($"Resource not readable: audio clip \"{LogText.Quote(clip.Path)}\": {LogText.Quote(fault ?? "the sound device did not take it")}");
            return false;
        }
        clips[clip.Path] = clip;
        return true;
    }

    public VideoClip? LoadVideoClip(string? path)
    {
        // The film's player opens the file itself: what it is handed is checked to be a regular file first.
        var file = FindFile(path, VideoExtensions, FileKind.Film, out var refused);
        if (file == null)
        {
            if (!refused) Missing("video clip", path);
            return null;
        }
        return new VideoClip(path!, file.FullPath);
    }

    /// <summary>
    /// The caption file of a narration or film: the clip's name with .srt or .vtt, in the language's
    /// folder beside the clip ("films/en/varda.srt" for "films/varda"), else beside the clip itself
    /// ("audio/en/welcome.vtt" for "audio/en/welcome"). Null when there is none, with no log line since
    /// most clips have none; a caption file that is there and refused gets one.
    /// </summary>
    public GuideFile? FindCaptionFile(string? clipPath, string? language)
    {
        if (string.IsNullOrEmpty(clipPath)) return null;
        var slash = clipPath.LastIndexOf('/');
        var folder = slash < 0 ? "" : clipPath[..(slash + 1)];
        var name = clipPath[(slash + 1)..];
        if (!string.IsNullOrEmpty(language) && language.IndexOf('/') < 0 && language != ".." && language != ".")
        {
            var own = FindFile(folder + language + "/" + name, CaptionExtensions, FileKind.Caption, out var refused);
            if (own != null || refused) return own;
        }
        return FindFile(clipPath, CaptionExtensions, FileKind.Caption);
    }

    /// <summary>The captions of a clip (see <see cref="FindCaptionFile"/>), or null; a file that fails to read is logged.</summary>
    public CaptionTrack? LoadCaptions(string? clipPath, string? language)
    {
        var file = FindCaptionFile(clipPath, language);
        if (file == null) return null;
        var track = CaptionTrack.Load(file, out var error);
        if (track == null) log.Write($"Captions not read for \"{LogText.Quote(clipPath)}\": {error}");
        else if (track.Truncated) log.Write($"Captions of \"{LogText.Quote(clipPath)}\": only the first {CaptionTrack.MaxCues} cues are shown");
        return track;
    }

    public ModelAsset? LoadModel(string? path)
    {
        if (path != null && models.TryGetValue(path, out var cached)) return cached;
        var file = FindFile(path, ModelExtensions, FileKind.Model, out var refused);
        if (file == null)
        {
            if (!refused) Missing("model", path);
            return null;
        }
        var m = DecodeInBackground ? modelLoader.Start(path!, file) : modelLoader.Load(path!, file);
        if (m != null) models[path!] = m;
        return m;
    }

    /// <summary>Generic form by asset type.</summary>
    public T? Load<T>(string? path) where T : class
    {
        object? r = typeof(T) == typeof(Sprite) ? LoadSprite(path)
            : typeof(T) == typeof(TextAsset) ? LoadTextAsset(path)
            : typeof(T) == typeof(string) ? LoadText(path)
            : typeof(T) == typeof(AudioClip) ? LoadAudioClip(path)
            : typeof(T) == typeof(VideoClip) ? LoadVideoClip(path)
            : typeof(T) == typeof(ModelAsset) ? LoadModel(path)
            : throw new NotSupportedException($"No resource kind {typeof(T).Name}.");
        return (T?)r;
    }

    /// <summary>Pictures loaded for the screens on show (the kept ones not counted).</summary>
    public int LoadedSpriteCount => sprites.Count - keptPictures.Count;

    /// <summary>Pictures no screen shows, kept for a later visit; at most <see cref="KeptPictureLimit"/>.</summary>
    public int KeptSpriteCount => keptPictures.Count;

    /// <summary>Pixel bytes of the kept pictures; at most <see cref="KeptPictureByteLimit"/>.</summary>
    public long KeptSpriteBytes => keptPictures.Bytes;

    public int KeptPictureLimit => keptPictures.MaxCount;
    public long KeptPictureByteLimit => keptPictures.MaxBytes;

    /// <summary>
    /// After a screen ends: the pictures no element shows any more are kept for a later visit, and the
    /// least recently shown of them are released past the count or byte bound.
    /// </summary>
    public void ReleaseUnused()
    {
        for (var i = replaced.Count - 1; i >= 0; i--)
            if (replaced[i].users == 0)
            {
                Release(replaced[i]);
                replaced.RemoveAt(i);
            }
        List<Sprite>? gone = null;
        foreach (var s in sprites.Values)
            if (s.users == 0 && !keptPictures.Keep(s)) (gone ??= new()).Add(s);
        while (keptPictures.TakeOverflow() is { } old)
            if (old.users == 0) (gone ??= new()).Add(old); // one shown again through a kept reference stays
        if (gone != null)
            foreach (var s in gone)
            {
                Release(s);
                sprites.Remove(s.Path);
            }
        ReleaseUnusedModels();
    }

    /// <summary>Models no renderer draws give back their meshes and textures; a later visit reads them again.</summary>
    private void ReleaseUnusedModels()
    {
        for (var i = replacedModels.Count - 1; i >= 0; i--)
            if (replacedModels[i].users == 0)
            {
                modelLoader.Release(replacedModels[i]);
                replacedModels.RemoveAt(i);
            }
        List<ModelAsset>? unused = null;
        foreach (var m in models.Values)
            if (m.users == 0) (unused ??= new()).Add(m);
        if (unused == null) return;
        foreach (var m in unused)
        {
            models.Remove(m.Path);
            modelLoader.Release(m);
        }
    }

    /// <summary>Models loaded for the screens on show (or still loading for them).</summary>
    public int LoadedModelCount => models.Count;

    /// <summary>
    /// The file at the path (no extension) changed on disk: the next load reads it again. A picture
    /// loaded before goes once nothing shows it (at once when only kept for a later visit); a
    /// narration that is playing plays on from the clip it had.
    /// </summary>
    public void Forget(string path)
    {
        // A narration that changed is checked again on its next use.
        unplayableClips.Remove(path);
        clips.Remove(path);
        if (!sprites.Remove(path, out var s)) return;
        keptPictures.Take(s);
        if (s.users == 0) Release(s);
        else replaced.Add(s);
    }

    private int releases;

    /// <summary>Counts pictures that came up after loading or were released: a kept drawing that may show one is drawn again.</summary>
    internal int PicturesChanged => background.Arrivals + releases;

    private void Release(Sprite s)
    {
        // One still on its way has nothing to unload yet; its upload is dropped.
        if (s.loading is { } load) { load.Cancel(); s.loading = null; }
        else backend.Assets.Unload(s.CurrentTexture);
        s.Released = true;
        releases++;
    }
}
