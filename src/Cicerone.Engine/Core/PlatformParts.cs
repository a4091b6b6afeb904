namespace Cicerone.Engine;

/// <summary>
/// The platform pieces the program hands the engine (a video back end, a camera source, map tile
/// sources...), one per kind, found by the type they were added as. A machine without a piece simply
/// has none: <see cref="Get{T}"/> then answers null and its user falls back to doing without.
/// Disposing the parts ends those that hold resources (the video back end's players and threads).
/// </summary>
public sealed class PlatformParts : IDisposable
{
    private readonly Dictionary<Type, object> parts = new();

    /// <summary>Adds <paramref name="part"/> as the part of kind <typeparamref name="T"/>, replacing one added before.</summary>
    public void Add<T>(T part) where T : class
    {
        ArgumentNullException.ThrowIfNull(part);
        parts[typeof(T)] = part;
    }

    /// <summary>The part added as <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class => parts.TryGetValue(typeof(T), out var part) ? (T)part : null;

    /// <summary>Ends every part that is <see cref="IDisposable"/>, once; the parts are gone afterwards.</summary>
    public void Dispose()
    {
        var ending = parts.Values.OfType<IDisposable>().Distinct().ToArray();
        parts.Clear();
        foreach (var part in ending) part.Dispose();
    }
}
