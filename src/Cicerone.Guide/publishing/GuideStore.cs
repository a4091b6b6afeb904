using System.Runtime.InteropServices;
using System.Text;

namespace Cicerone.Guide.Publishing;

/// <summary>
/// A kiosk's local copy of a published guide, one folder per manifest address under the user's data
/// folder: verified files by hash (objects/), downloads under way (partial/), and whole versions
/// (versions/&lt;id&gt;/, a tree of links to the objects, with the signed manifest beside it as
/// &lt;id&gt;.json). A version folder gets its name only once it is whole, and "current" (written by
/// rename) names one of them: a kiosk killed at any point starts on a whole version.
/// </summary>
public sealed class GuideStore
{
    /// <summary>Versions kept besides the one in use, so a kiosk can go back to the last one it ran.</summary>
    public const int KeptVersions = 2;

    public GuideStore(string folder)
    {
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Objects);
        Directory.CreateDirectory(Partial);
        Directory.CreateDirectory(Versions);
    }

    /// <summary>The store of a manifest address under the XDG data folder (or <paramref name="dataHome"/>).</summary>
    public static GuideStore ForAddress(Uri manifest, string? dataHome = null)
    {
        var home = dataHome ?? Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        var name = Manifest.Sha256Hex(Encoding.UTF8.GetBytes(manifest.AbsoluteUri))[..16];
        return new GuideStore(Path.Combine(home, "cicerone", "published", name));
    }

    public string Folder { get; }
    public string Objects => Path.Combine(Folder, "objects");
    public string Partial => Path.Combine(Folder, "partial");
    public string Versions => Path.Combine(Folder, "versions");
    private string CurrentFile => Path.Combine(Folder, "current");
    /// <summary>What the server said of the manifest last fetched (its ETag or date), for a conditional request.</summary>
    public string ValidatorFile => Path.Combine(Folder, "manifest.validator");

    /// <summary>The id a signed manifest file gets: a hash of its bytes, so nothing from the server names a folder.</summary>
    public static string IdOf(ReadOnlySpan<byte> signedManifest) => Manifest.Sha256Hex(signedManifest)[..24];

    public string VersionFolder(string id) => Path.Combine(Versions, id);
    public string ObjectPath(string sha256) => Path.Combine(Objects, sha256);
    public string PartialPath(string sha256) => Path.Combine(Partial, sha256);

    /// <summary>The version "current" names, when it is whole and its manifest still checks out with the key; else null.</summary>
    public (string id, Manifest manifest)? Current(MuseumKey.Public key)
    {
        string id;
        try { id = File.Exists(CurrentFile) ? File.ReadAllText(CurrentFile).Trim() : ""; }
        catch (IOException) { return null; }
        return Whole(id, key) is { } m ? (id, m) : null;
    }

    /// <summary>The manifest of a whole version folder of the store, or null when there is none of that id.</summary>
    public Manifest? Whole(string id, MuseumKey.Public key)
    {
        if (id.Length != 24 || !Manifest.IsSha256(id + new string('0', 40))) return null;
        var folder = VersionFolder(id);
        var signed = folder + ".json";
        if (!Directory.Exists(folder) || !File.Exists(signed)) return null;
        try
        {
            var bytes = File.ReadAllBytes(signed);
            if (IdOf(bytes) != id) return null;
            var manifest = SignedManifest.Open(bytes, key);
            // Hashes were checked when the files came; what a start checks is that each is there in full.
            foreach (var f in manifest.Files)
            {
                var info = new FileInfo(Path.Combine(folder, f.Path));
                if (!info.Exists || info.Length != f.Size) return null;
            }
            return manifest;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ManifestException) { return null; }
    }

    /// <summary>True when a verified file of that hash is in the store.</summary>
    public bool Has(ManifestFile file)
    {
        var info = new FileInfo(ObjectPath(file.Sha256));
        return info.Exists && info.Length == file.Size;
    }

    /// <summary>Takes a downloaded file whose hash was checked into the store, read-only.</summary>
    public void Admit(string partial, string sha256)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(partial, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.Move(partial, ObjectPath(sha256), overwrite: true);
    }

    /// <summary>
    /// Builds the folder of a version whose files are all in the store, then makes it the current one.
    /// Every path is one the manifest reader let through; each is checked again to land inside the folder.
    /// </summary>
    public string Assemble(string id, byte[] signedManifest, Manifest manifest)
    {
        var final = VersionFolder(id);
        if (!Directory.Exists(final))
        {
            var building = Path.Combine(Versions, "." + id + ".building");
            if (Directory.Exists(building)) Directory.Delete(building, recursive: true);
            Directory.CreateDirectory(building);
            var root = building + Path.DirectorySeparatorChar;
            foreach (var f in manifest.Files)
            {
                var target = Path.GetFullPath(Path.Combine(building, f.Path));
                if (!target.StartsWith(root, StringComparison.Ordinal)) throw new ManifestException($"the manifest names a path outside the guide (\"{Engine.LogText.Quote(f.Path)}\")");
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                Link(ObjectPath(f.Sha256), target);
            }
            File.WriteAllBytes(final + ".json", signedManifest);
            Directory.Move(building, final);
        }
        MakeCurrent(id);
        return final;
    }

    private void MakeCurrent(string id)
    {
        var temp = CurrentFile + ".new";
        File.WriteAllText(temp, id + "\n");
        File.Move(temp, CurrentFile, overwrite: true);
    }

    /// <summary>
    /// Removes versions beyond the newest <see cref="KeptVersions"/> (never one in <paramref name="inUse"/>),
    /// unfinished version folders, and files no kept version names.
    /// </summary>
    public void Prune(IReadOnlyCollection<string> inUse, MuseumKey.Public key)
    {
        var versions = new DirectoryInfo(Versions).GetDirectories()
            .OrderByDescending(d => d.CreationTimeUtc).ToList();
        var kept = new List<Manifest>();
        foreach (var d in versions)
        {
            if (!d.Name.StartsWith('.') && (inUse.Contains(d.Name) || kept.Count < KeptVersions) && Whole(d.Name, key) is { } m)
            {
                kept.Add(m);
                continue;
            }
            if (inUse.Contains(d.Name)) continue;
            d.Delete(recursive: true);
            File.Delete(d.FullName + ".json");
        }
        var named = kept.SelectMany(m => m.Files).Select(f => f.Sha256).ToHashSet(StringComparer.Ordinal);
        foreach (var f in new DirectoryInfo(Objects).GetFiles())
            if (!named.Contains(f.Name)) f.Delete();
    }

    [DllImport("libc", SetLastError = true, EntryPoint = "link")]
    private static extern int HardLink(string existing, string created);

    /// <summary>A hard link to the stored file (no second copy); a copy where the file system has none.</summary>
    private static void Link(string existing, string created)
    {
        if (File.Exists(created)) File.Delete(created);
        if (OperatingSystem.IsLinux() && HardLink(existing, created) == 0) return;
        File.Copy(existing, created);
    }
}
