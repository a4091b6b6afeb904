namespace Cicerone.Guide.Publishing;

/// <summary>
/// "cicerone publish": the guide folder as files any static web server or CDN can serve. Each file goes
/// to files/&lt;sha256&gt; (a file that did not change keeps its name, so caches and kiosks keep it), and
/// manifest.json, signed with the museum's private key, names them all. The manifest is written last
/// and atomically: a server never offers a manifest whose files are not there yet. Files of earlier
/// versions stay, so a kiosk still fetching one finishes it.
/// </summary>
public static class Publisher
{
    public const string ManifestFileName = "manifest.json";

    /// <returns>0 when published, 1 when something was refused (said on <paramref name="stderr"/>).</returns>
    public static int Run(string guide, string? outDir, string? keyFile, string? version, TextWriter stdout, TextWriter stderr)
    {
        if (outDir == null) { stderr.WriteLine("publish: --out DIR names the folder to publish into"); return 2; }
        if (keyFile == null) { stderr.WriteLine("publish: --key FILE names the museum's private key (make one with: cicerone keygen --out DIR)"); return 2; }
        var root = Path.GetFullPath(guide);
        var output = Path.GetFullPath(outDir);
        var key = Path.GetFullPath(keyFile);
        if (Inside(output, root) || Inside(root, output)) { stderr.WriteLine("publish: the published folder and the guide folder may not lie one inside the other"); return 2; }
        // The private key would be served to anyone: it may lie in neither folder.
        if (Inside(key, root) || Inside(key, output)) { stderr.WriteLine("publish: the private key lies inside the guide or the published folder; keep it elsewhere"); return 2; }
        version ??= DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        if (!Manifest.IsVersionName(version)) { stderr.WriteLine("publish: --version is letters, digits, '-', '_', '.' and ':' (at most 64)"); return 2; }

        var files = new List<ManifestFile>();
        try
        {
            Directory.CreateDirectory(Path.Combine(output, "files"));
            var written = 0;
            foreach (var (path, full) in GuideFilesOf(root, stderr))
            {
                // A pipe, a device or a socket reads as size 0: never opened, it is published empty, as the program reads it.
                var size = new FileInfo(full).Length;
                string hash;
                if (size == 0) hash = Manifest.Sha256Hex(ReadOnlySpan<byte>.Empty);
                else using (var s = File.OpenRead(full)) { size = s.Length; hash = Manifest.Sha256Hex(s); }
                if (size > Manifest.MaxFileSize) { stderr.WriteLine($"publish: \"{path}\" is larger than {Manifest.MaxFileSize} bytes"); return 1; }
                var target = Path.Combine(output, Manifest.ObjectName(hash));
                if (!File.Exists(target) || new FileInfo(target).Length != size)
                {
                    var temp = target + ".part";
                    if (size == 0) File.WriteAllBytes(temp, Array.Empty<byte>());
                    else File.Copy(full, temp, overwrite: true);
                    File.Move(temp, target, overwrite: true);
                    written++;
                }
                files.Add(new ManifestFile(path, size, hash));
            }
            if (files.Count > Manifest.MaxFiles) { stderr.WriteLine($"publish: the guide has more than {Manifest.MaxFiles} files"); return 1; }
            var manifest = new Manifest { Version = version, Files = files };
            if (manifest.TotalSize > Manifest.MaxTotalSize) { stderr.WriteLine($"publish: the guide is larger than {Manifest.MaxTotalSize} bytes"); return 1; }
            var body = manifest.ToJson();
            var (signature, publicKey) = MuseumKey.Sign(key, body);
            var manifestPath = Path.Combine(output, ManifestFileName);
            File.WriteAllBytes(manifestPath + ".part", SignedManifest.Write(body, signature));
            File.Move(manifestPath + ".part", manifestPath, overwrite: true);
            stdout.WriteLine($"published version {version}: {files.Count} files, {manifest.TotalSize} bytes ({written} new) in {output}");
            stdout.WriteLine($"kiosks run it with: cicerone --guide <address of {ManifestFileName}> --public-key {publicKey}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"publish: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// The guide's files as the program would read them: regular files, hidden names and editor
    /// backups left out, and no symbolic link (one would publish what it points to, maybe from outside).
    /// </summary>
    private static IEnumerable<(string path, string full)> GuideFilesOf(string root, TextWriter stderr)
    {
        var found = new List<(string, string)>();
        var folders = new Stack<string>();
        folders.Push(root);
        while (folders.Count > 0)
        {
            var dir = folders.Pop();
            foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos())
            {
                if (entry.Name.StartsWith('.') || entry.Name.EndsWith('~')) continue;
                var rel = Path.GetRelativePath(root, entry.FullName).Replace(Path.DirectorySeparatorChar, '/');
                if (entry.LinkTarget != null) { stderr.WriteLine($"publish: \"{rel}\" is a symbolic link; left out"); continue; }
                if (entry is DirectoryInfo) { folders.Push(entry.FullName); continue; }
                if (entry is not FileInfo || (entry.Attributes & (FileAttributes.Device | FileAttributes.ReparsePoint)) != 0) continue;
                if (Manifest.PathFault(rel) is { } fault) { stderr.WriteLine($"publish: \"{rel}\" cannot be published ({fault}); left out"); continue; }
                found.Add((rel, entry.FullName));
            }
        }
        return found.OrderBy(f => f.Item1, StringComparer.Ordinal);
    }

    private static bool Inside(string path, string folder) =>
        path == folder || path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
