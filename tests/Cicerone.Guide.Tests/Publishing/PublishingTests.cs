/*
 * Checks the publishing side without a server: MuseumKey makes the key pair, Publisher turns a
 * guide folder into hash-named files and a signed manifest, and SignedManifest opens that manifest
 * with the public key. The remaining tests call the manifest parser, its path rule and the
 * download's address rule directly with good and bad input. Each test works in its own temp
 * folder, and Setup lays out the small guide and keys that the publishing tests start from.
 */
using System.Text;
using Cicerone.Guide.Publishing;
using Cicerone.Guide.Tests.Fixtures;

namespace Cicerone.Guide.Tests.Publishing;

/// <summary>The museum's side: keys, the published folder, and what a manifest may say.</summary>
public class PublishingTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("cicerone-publish-").FullName;

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Fact]
    public void KeygenWritesAPrivateKeyOnlyItsOwnerReadsAndNeverOverwritesOne()
    {
        var keys = Path.Combine(temp, "keys");
        var publicText = MuseumKey.Generate(keys);
        var secret = Path.Combine(keys, MuseumKey.PrivateFileName);
        // Equality, not a flag test: any right for group or others would fail it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secret));
        Assert.Equal(publicText, File.ReadAllText(Path.Combine(keys, MuseumKey.PublicFileName)).Trim());
        Assert.DoesNotContain(publicText, File.ReadAllText(secret));
        // Taken before the second Generate, to show that the refusal leaves the existing key byte
        // for byte as it was.
        var before = File.ReadAllBytes(secret);
        Assert.Throws<IOException>(() => MuseumKey.Generate(keys));
        Assert.Equal(before, File.ReadAllBytes(secret));
        // From takes either the key's text or the path of a file holding it; anything else gives
        // null and an error.
        Assert.NotNull(MuseumKey.Public.From(publicText, out _));
        Assert.NotNull(MuseumKey.Public.From(Path.Combine(keys, MuseumKey.PublicFileName), out _));
        Assert.Null(MuseumKey.Public.From("not a key", out var error));
        Assert.Contains("not an Ed25519 public key", error);
    }

    [Fact]
    public void PublishWritesEachFileOnceByItsHashAndAManifestSignedWithTheMuseumKey()
    {
        var (guide, key, site) = Setup();
        // Together with a.txt from Setup this makes three paths but two contents, so two stored
        // files are expected. The hidden file from Setup must not appear in the manifest.
        File.WriteAllText(Path.Combine(guide, "b.txt"), "same");
        File.WriteAllText(Path.Combine(guide, "sub", "c.txt"), "same");
        Assert.Equal(0, Publisher.Run(guide, site, key, "v1", TextWriter.Null, TextWriter.Null));
        var signed = File.ReadAllBytes(Path.Combine(site, Publisher.ManifestFileName));
        var manifest = SignedManifest.Open(signed, MuseumKey.Public.From(Path.Combine(temp, "keys", MuseumKey.PublicFileName), out _)!);
        Assert.Equal("v1", manifest.Version);
        Assert.Equal(new[] { "a.txt", "b.txt", "sub/c.txt" }, manifest.Files.Select(f => f.Path));
        // Hashes each stored file again, so its name, its content and its manifest entry must all
        // agree.
        foreach (var f in manifest.Files)
            Assert.Equal(f.Sha256, Manifest.Sha256Hex(File.ReadAllBytes(Path.Combine(site, "files", f.Sha256))));
        Assert.Equal(2, Directory.GetFiles(Path.Combine(site, "files")).Length); // "same" once
        // Another museum's key does not open it.
        var other = Path.Combine(temp, "other");
        var otherKey = MuseumKey.Public.From(MuseumKey.Generate(other), out _)!;
        Assert.Contains("signature", Assert.Throws<ManifestException>(() => SignedManifest.Open(signed, otherKey)).Message);
        // Searches every published file for the private key file's full bytes; an index of zero or
        // more would mean the key had been published.
        Assert.DoesNotContain(Directory.GetFiles(site, "*", SearchOption.AllDirectories), f => File.ReadAllBytes(f).AsSpan().IndexOf(File.ReadAllBytes(key)) >= 0);
    }

    [Fact]
    public void PublishRefusesAPrivateKeyThatWouldBeServedAndAFolderInsideTheGuide()
    {
        var (guide, key, site) = Setup();
        var inGuide = Path.Combine(guide, "museum.key");
        File.Copy(key, inGuide);
        var err = new StringWriter();
        Assert.Equal(2, Publisher.Run(guide, site, inGuide, "v1", TextWriter.Null, err));
        Assert.Contains("private key lies inside", err.ToString());
        // Removed so that the next two calls are refused for their own reasons: an output folder
        // inside the guide, then a version name that climbs out of its folder.
        File.Delete(inGuide);
        Assert.Equal(2, Publisher.Run(guide, Path.Combine(guide, "out"), key, "v1", TextWriter.Null, err));
        Assert.Equal(2, Publisher.Run(guide, site, key, "../v1", TextWriter.Null, err));
        // None of the three refused runs may leave a manifest behind.
        Assert.False(File.Exists(Path.Combine(site, Publisher.ManifestFileName)));
    }

    /// <summary>
    /// A null fault means the path is accepted; otherwise the text must occur in the message. A
    /// single dot is refused with the same message as a double one, and a doubled slash counts as
    /// an empty part.
    /// </summary>
    [Theory]
    [InlineData("data/en/main.xml", null)]
    [InlineData("", "empty")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("../outside", "\"..\"")]
    [InlineData("data/../../outside", "\"..\"")]
    [InlineData("data//main.xml", "empty")]
    [InlineData("data/./main.xml", "\"..\"")]
    [InlineData("data\\..\\x", "backslash")]
    [InlineData("data/a\0b", "NUL")]
    [InlineData("data/a\nb", "control")]
    public void AManifestPathIsAPlainRelativePathInsideTheGuide(string path, string? fault)
    {
        var found = Manifest.PathFault(path);
        if (fault == null) Assert.Null(found);
        else Assert.Contains(fault, found);
    }

    [Fact]
    public void AManifestOutOfBoundsDoesNotRead()
    {
        static byte[] Json(string files) => Encoding.UTF8.GetBytes($"{{\"format\":1,\"version\":\"v1\",\"files\":[{files}]}}");
        var hash = new string('a', 64);
        // The valid entry comes first: the entries below differ from it in one respect each, so a
        // refusal is due to that difference and not to the JSON around it.
        Assert.Single(Manifest.Parse(Json($"{{\"path\":\"a\",\"size\":1,\"sha256\":\"{hash}\"}}")).Files);
        Assert.Throws<ManifestException>(() => Manifest.Parse(Json($"{{\"path\":\"a\",\"size\":-1,\"sha256\":\"{hash}\"}}")));
        Assert.Throws<ManifestException>(() => Manifest.Parse(Json($"{{\"path\":\"a\",\"size\":{Manifest.MaxFileSize + 1},\"sha256\":\"{hash}\"}}")));
        // Only lower-case hex is accepted, so a hash has one spelling and so does the file name
        // made from it.
        Assert.Throws<ManifestException>(() => Manifest.Parse(Json($"{{\"path\":\"a\",\"size\":1,\"sha256\":\"{hash.ToUpperInvariant()}\"}}")));
        Assert.Throws<ManifestException>(() => Manifest.Parse(Json($"{{\"path\":\"a\",\"size\":1,\"sha256\":\"{hash}\"}},{{\"path\":\"a\",\"size\":1,\"sha256\":\"{hash}\"}}")));
        // Here "a" would have to be a file and a folder at once.
        Assert.Throws<ManifestException>(() => Manifest.Parse(Json($"{{\"path\":\"a\",\"size\":1,\"sha256\":\"{hash}\"}},{{\"path\":\"a/b\",\"size\":1,\"sha256\":\"{hash}\"}}")));
        // The names f0, f1 and so on are all different, so the count is what fails and not a
        // duplicate path.
        var many = string.Join(",", Enumerable.Range(0, Manifest.MaxFiles + 1).Select(i => $"{{\"path\":\"f{i}\",\"size\":1,\"sha256\":\"{hash}\"}}"));
        Assert.Contains("more than", Assert.Throws<ManifestException>(() => Manifest.Parse(Json(many))).Message);
        Assert.Throws<ManifestException>(() => Manifest.Parse("{\"format\":1,\"version\":\"../x\",\"files\":[]}"u8));
    }

    /// <summary>
    /// AddressFault returns null for an allowed address. Plain http passes for loopback names and
    /// numbers only; a private network address is refused like a public one.
    /// </summary>
    [Theory]
    [InlineData("https://museum.example/guide/manifest.json", true)]
    [InlineData("http://127.0.0.1:8080/manifest.json", true)]
    [InlineData("http://localhost/manifest.json", true)]
    [InlineData("http://[::1]/manifest.json", true)]
    [InlineData("http://museum.example/manifest.json", false)]
    [InlineData("http://10.0.0.5/manifest.json", false)]
    [InlineData("ftp://museum.example/manifest.json", false)]
    [InlineData("file:///etc/manifest.json", false)]
    public void PlainHttpIsOnlyForThisMachine(string address, bool allowed) =>
        Assert.Equal(allowed, GuideDownload.AddressFault(new Uri(address)) == null);

    /// <summary>
    /// Call it once per test: Generate throws when the keys folder already holds a key. The site
    /// folder is only named here, and publishing creates it.
    /// </summary>
    private (string guide, string key, string site) Setup()
    {
        var guide = Path.Combine(temp, "guide");
        Directory.CreateDirectory(Path.Combine(guide, "sub"));
        File.WriteAllText(Path.Combine(guide, "a.txt"), "a");
        File.WriteAllText(Path.Combine(guide, ".hidden"), "not published");
        MuseumKey.Generate(Path.Combine(temp, "keys"));
        return (guide, Path.Combine(temp, "keys", MuseumKey.PrivateFileName), Path.Combine(temp, "site"));
    }
}
