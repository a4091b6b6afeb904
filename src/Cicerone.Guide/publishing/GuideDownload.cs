using System.Net;
using System.Net.Http.Headers;

namespace Cicerone.Guide.Publishing;

/// <summary>What one look at the server came to: a version ready to run, nothing new, or a refusal (one line).</summary>
public sealed record UpdateOutcome(string? Id, string? Folder, string? Version, string? Refused)
{
    public bool Ready => Folder != null;
    public static UpdateOutcome Unchanged { get; } = new(null, null, null, null);
}

/// <summary>
/// Fetches a published guide into a <see cref="GuideStore"/>: the manifest with a conditional request,
/// its signature checked with the museum's key, then only the files the store lacks, at most
/// <see cref="Concurrency"/> at a time, each resumed where an earlier try stopped, bounded by the size
/// the manifest gives, and checked against its hash before it is kept. Any fault refuses the whole
/// version and leaves the store as it was (partial files stay for the next try).
/// </summary>
public sealed class GuideDownload : IDisposable
{
    public const int DefaultConcurrency = 4;
    public const int MaxConcurrency = 16;
    public const double DefaultStallSeconds = 30;

    private readonly HttpClient http;
    private readonly GuideStore store;
    private readonly MuseumKey.Public key;

    public GuideDownload(Uri manifest, GuideStore store, MuseumKey.Public key, TimeSpan? stall = null, int concurrency = DefaultConcurrency)
    {
        if (AddressFault(manifest) is { } fault) throw new ArgumentException(fault);
        Address = manifest;
        this.store = store;
        this.key = key;
        Stall = stall ?? TimeSpan.FromSeconds(DefaultStallSeconds);
        Concurrency = Math.Clamp(concurrency, 1, MaxConcurrency);
        http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = Stall,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.None,
            MaxConnectionsPerServer = Concurrency,
        })
        { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.ParseAdd("Cicerone-kiosk");
    }

    public Uri Address { get; }

    /// <summary>How long a server may send nothing before the download is given up.</summary>
    public TimeSpan Stall { get; }
    public int Concurrency { get; }

    /// <summary>Why an address may not be fetched from, or null: https, or plain http to this machine only.</summary>
    public static string? AddressFault(Uri address)
    {
        if (address.Scheme == Uri.UriSchemeHttps) return null;
        if (address.Scheme == Uri.UriSchemeHttp && (address.IsLoopback || IPAddress.TryParse(address.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip))) return null;
        return $"a published guide comes over https:// (plain http:// only from this machine), not \"{address.Scheme}://{address.Host}\"";
    }

    /// <summary>Looks at the server once: the version it offers, fetched and made current when new.</summary>
    public async Task<UpdateOutcome> CheckAsync(string? runningId, CancellationToken cancel)
    {
        byte[]? signed;
        try { signed = await FetchManifest(cancel).ConfigureAwait(false); }
        catch (Exception e) when (e is HttpRequestException or IOException or TimeoutException or OperationCanceledException && !cancel.IsCancellationRequested)
        {
            return Refusal($"the manifest could not be fetched: {Reason(e)}");
        }
        catch (ManifestException e) { return Refusal(e.Message); }
        if (signed == null) return UpdateOutcome.Unchanged;
        var id = GuideStore.IdOf(signed);
        if (id == runningId) { RememberValidator(); return UpdateOutcome.Unchanged; }
        Manifest manifest;
        try { manifest = SignedManifest.Open(signed, key); }
        catch (ManifestException e) { return Refusal(e.Message); }
        if (store.Whole(id, key) == null)
        {
            var missing = manifest.Files.Where(f => !store.Has(f)).GroupBy(f => f.Sha256).Select(g => g.First()).ToList();
            using var failed = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            using var gate = new SemaphoreSlim(Concurrency);
            var first = (string?)null;
            var tasks = missing.Select(async f =>
            {
                await gate.WaitAsync(failed.Token).ConfigureAwait(false);
                try { await FetchRetrying(f, failed.Token).ConfigureAwait(false); }
                catch (Exception e) when (e is HttpRequestException or IOException or TimeoutException or ManifestException or OperationCanceledException)
                {
                    if (e is OperationCanceledException && failed.IsCancellationRequested && !cancel.IsCancellationRequested && Volatile.Read(ref first) != null) return;
                    Interlocked.CompareExchange(ref first, $"\"{Engine.LogText.Quote(f.Path)}\": {Reason(e)}", null);
                    failed.Cancel();
                }
                finally { gate.Release(); }
            }).ToList();
            try { await Task.WhenAll(tasks).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
            cancel.ThrowIfCancellationRequested();
            if (first != null) return Refusal(first);
        }
        try
        {
            var folder = store.Assemble(id, signed, manifest);
            RememberValidator();
            return new UpdateOutcome(id, folder, manifest.Version, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ManifestException) { return Refusal(e.Message); }
    }

    private static UpdateOutcome Refusal(string why) => new(null, null, null, why);

    private static string Reason(Exception e) => e switch
    {
        OperationCanceledException or TimeoutException => $"the server sent nothing for a while; given up",
        HttpRequestException h when h.StatusCode is { } code => $"the server answered {(int)code} {code}",
        _ => Engine.LogText.Quote(e.InnerException is { } inner && !e.Message.Contains(inner.Message, StringComparison.Ordinal) ? $"{e.Message} ({inner.Message})" : e.Message, 200),
    };

    private string? pendingValidator;

    // Kept only once the version it belongs to is whole: a refused one is asked for in full again.
    private void RememberValidator()
    {
        if (pendingValidator == null) return;
        try { File.WriteAllText(store.ValidatorFile, pendingValidator); }
        catch (IOException) { }
    }

    /// <summary>The signed manifest's bytes, or null when the server says it has not changed.</summary>
    private async Task<byte[]?> FetchManifest(CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Address);
        var validator = File.Exists(store.ValidatorFile) ? File.ReadAllText(store.ValidatorFile).Trim() : "";
        if (validator.StartsWith("etag ", StringComparison.Ordinal) && EntityTagHeaderValue.TryParse(validator[5..], out var tag)) request.Headers.IfNoneMatch.Add(tag);
        else if (validator.StartsWith("date ", StringComparison.Ordinal) && DateTimeOffset.TryParse(validator[5..], System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var date)) request.Headers.IfModifiedSince = date;
        using var response = await Send(request, cancel).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.NotModified) return null;
        response.EnsureSuccessStatusCode();
        pendingValidator = response.Headers.ETag is { } etag ? "etag " + etag
            : response.Content.Headers.LastModified is { } modified ? "date " + modified.ToString("R") : null;
        if (response.Content.Headers.ContentLength > SignedManifest.MaxBytes) throw new ManifestException($"the manifest is larger than {SignedManifest.MaxBytes} bytes");
        using var body = new MemoryStream();
        await using (var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false))
            await Copy(stream, body, SignedManifest.MaxBytes, cancel).ConfigureAwait(false);
        if (body.Length > SignedManifest.MaxBytes) throw new ManifestException($"the manifest is larger than {SignedManifest.MaxBytes} bytes");
        return body.ToArray();
    }

    /// <summary>Sends with the stall bound on the wait for the answer's headers, and checks where redirects led.</summary>
    private async Task<HttpResponseMessage> Send(HttpRequestMessage request, CancellationToken cancel)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        stall.CancelAfter(Stall);
        HttpResponseMessage response;
        try { response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { throw new TimeoutException(); }
        if (response.RequestMessage?.RequestUri is { } final && AddressFault(final) is { } fault)
        {
            response.Dispose();
            throw new IOException("redirected: " + fault);
        }
        return response;
    }

    /// <summary>Tries a file again (from where it stopped) when the connection failed; a stalled server or a wrong file is not tried again.</summary>
    private async Task FetchRetrying(ManifestFile file, CancellationToken cancel)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await Fetch(file, cancel).ConfigureAwait(false);
                return;
            }
            catch (Exception e) when (e is HttpRequestException { StatusCode: null } or IOException && e is not ManifestException && attempt < Attempts && !cancel.IsCancellationRequested) { }
        }
    }

    /// <summary>Tries of one file whose connection fails.</summary>
    public const int Attempts = 3;

    /// <summary>One file into the store: resumed from what an earlier try left, at most its size, its hash checked.</summary>
    private async Task Fetch(ManifestFile file, CancellationToken cancel)
    {
        var partial = store.PartialPath(file.Sha256);
        var have = File.Exists(partial) ? new FileInfo(partial).Length : 0;
        if (have > file.Size) { File.Delete(partial); have = 0; }
        if (have < file.Size || file.Size == 0)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(Address, Manifest.ObjectName(file.Sha256)));
            if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);
            using var response = await Send(request, cancel).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable) { File.Delete(partial); throw new IOException("the server refused to resume; it starts again next time"); }
            response.EnsureSuccessStatusCode();
            // A server that ignores the range sends the whole file again.
            var resumed = response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange?.From == have;
            if (!resumed) have = 0;
            if (response.Content.Headers.ContentLength is { } length && have + length > file.Size) throw new ManifestException($"the server sends more than the {file.Size} bytes the manifest gives");
            await using (var output = new FileStream(partial, resumed ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
            await using (var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false))
            {
                var limit = file.Size - have;
                long copied;
                try { copied = await Copy(stream, output, limit, cancel).ConfigureAwait(false); }
                catch (HttpIOException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded)
                {
                    throw new IOException($"truncated: the connection ended after {output.Length} of {file.Size} bytes");
                }
                if (copied > limit) throw new ManifestException($"the server sends more than the {file.Size} bytes the manifest gives");
                if (copied < limit) throw new IOException($"truncated: {have + copied} of {file.Size} bytes came");
            }
        }
        string hash;
        await using (var check = File.OpenRead(partial)) hash = Manifest.Sha256Hex(check);
        if (hash != file.Sha256)
        {
            File.Delete(partial);
            throw new ManifestException("tampered: its SHA-256 is not the one the manifest gives");
        }
        store.Admit(partial, file.Sha256);
    }

    /// <summary>Copies at most <paramref name="limit"/> + 1 bytes (one more says the source is too long), each read bounded by the stall time.</summary>
    private async Task<long> Copy(Stream from, Stream to, long limit, CancellationToken cancel)
    {
        var buffer = new byte[1 << 16];
        long total = 0;
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        while (total <= limit)
        {
            stall.CancelAfter(Stall);
            int n;
            try { n = await from.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit - total + 1)), stall.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { throw new TimeoutException(); }
            if (n == 0) break;
            await to.WriteAsync(buffer.AsMemory(0, n), cancel).ConfigureAwait(false);
            total += n;
        }
        return total;
    }

    public void Dispose() => http.Dispose();
}
