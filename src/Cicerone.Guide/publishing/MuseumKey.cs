using NSec.Cryptography;

namespace Cicerone.Guide.Publishing;

/// <summary>
/// The museum's Ed25519 key pair: the private half signs published manifests and stays with whoever
/// publishes (a file of mode 0600, never in a guide or a published folder, never logged); the public
/// half is given to every kiosk in its settings.
/// </summary>
public static class MuseumKey
{
    private static readonly SignatureAlgorithm Ed25519 = SignatureAlgorithm.Ed25519;

    public const string PrivateFileName = "museum.key";
    public const string PublicFileName = "museum.pub";

    /// <summary>A private key file is never larger than this.</summary>
    private const int MaxKeyFileBytes = 4096;

    /// <summary>
    /// Makes a new key pair in <paramref name="folder"/>: the private key created with mode 0600 from the
    /// start, the public key beside it. An existing key is never overwritten. Returns the public key text.
    /// </summary>
    public static string Generate(string folder)
    {
        if (OperatingSystem.IsWindows()) throw new IOException("keygen writes a key file only its owner can read, which needs a Unix file system");
        Directory.CreateDirectory(folder);
        var privatePath = Path.Combine(folder, PrivateFileName);
        var publicPath = Path.Combine(folder, PublicFileName);
        if (File.Exists(privatePath) || File.Exists(publicPath)) throw new IOException($"a key is already in {folder}; it is not overwritten");
        using var key = Key.Create(Ed25519, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
        var secret = key.Export(KeyBlobFormat.PkixPrivateKeyText);
        try
        {
            using (var f = new FileStream(privatePath, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            }))
                f.Write(secret);
        }
        finally { System.Security.Cryptography.CryptographicOperations.ZeroMemory(secret); }
        var text = PublicText(key.PublicKey);
        File.WriteAllText(publicPath, text + "\n");
        return text;
    }

    /// <summary>Signs with the private key in <paramref name="privateKeyFile"/>; the key's bytes are wiped once used.</summary>
    public static (byte[] signature, string publicKey) Sign(string privateKeyFile, byte[] data)
    {
        var info = new FileInfo(privateKeyFile);
        if (!info.Exists) throw new IOException($"no private key file \"{privateKeyFile}\"");
        if (info.Length > MaxKeyFileBytes) throw new IOException($"\"{privateKeyFile}\" is not a private key file");
        var blob = File.ReadAllBytes(privateKeyFile);
        try
        {
            if (!Key.TryImport(Ed25519, blob, KeyBlobFormat.PkixPrivateKeyText, out var key) || key == null)
                throw new IOException($"\"{privateKeyFile}\" is not an Ed25519 private key (make one with: cicerone keygen)");
            using (key) return (Ed25519.Sign(key, data), PublicText(key.PublicKey));
        }
        finally { System.Security.Cryptography.CryptographicOperations.ZeroMemory(blob); }
    }

    private static string PublicText(PublicKey key) => Convert.ToBase64String(key.Export(KeyBlobFormat.RawPublicKey));

    /// <summary>The museum's public key as a kiosk holds it.</summary>
    public sealed class Public
    {
        private readonly PublicKey key;
        private Public(PublicKey key) => this.key = key;

        public bool Verifies(byte[] data, byte[] signature) => Ed25519.Verify(key, data, signature);

        /// <summary>
        /// The key from a setting: the base64 text of <see cref="PublicFileName"/>, or the path of such a
        /// file. Null with <paramref name="error"/> when it is neither.
        /// </summary>
        public static Public? From(string? setting, out string? error)
        {
            error = null;
            if (string.IsNullOrWhiteSpace(setting)) { error = "no public key of the museum is set (--public-key, or \"publicKey\" in the kiosk settings)"; return null; }
            var text = setting.Trim();
            if (Parse(text) is { } direct) return direct;
            try
            {
                var file = new FileInfo(text);
                if (file.Exists && file.Length <= MaxKeyFileBytes && Parse(File.ReadAllText(file.FullName).Trim()) is { } fromFile) return fromFile;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
            error = "the museum's public key is not an Ed25519 public key in base64 (the text of museum.pub) nor a file holding one";
            return null;
        }

        private static Public? Parse(string text)
        {
            var bytes = new byte[64];
            if (!Convert.TryFromBase64String(text, bytes, out var n) || n != 32) return null;
            return PublicKey.TryImport(Ed25519, bytes.AsSpan(0, 32), KeyBlobFormat.RawPublicKey, out var key) && key != null ? new Public(key) : null;
        }
    }
}
