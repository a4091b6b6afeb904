using System.Numerics;

namespace Cicerone.Engine.Tests.Core;

/// <summary>A world on the headless back end over a temporary guide folder, with the log in memory.</summary>
public sealed class WorldFixture : IDisposable
{
    public WorldFixture(IBackend? backend = null, IVideoBackend? video = null)
    {
        Folder = Directory.CreateTempSubdirectory("cicerone-test-").FullName;
        Headless = new HeadlessBackend(video: video);
        Backend = backend ?? Headless;
        World = new World(new WorldOptions { GuideFolder = Folder, Backend = Backend, Log = new DebugLog(Sink) });
    }

    public string Folder { get; }
    public HeadlessBackend Headless { get; }
    public IBackend Backend { get; }
    /// <summary>
    /// Property initialisers run before the constructor body, so the sink exists when the log is
    /// built on it.
    /// </summary>
    public MemorySink Sink { get; } = new();
    public World World { get; }

    /// <summary>Writes a file into the guide folder (path with extension).</summary>
    public string WriteFile(string relative, byte[] bytes)
    {
        var full = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Step(float dt, int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.RunFrame(dt);
    }

    /// <summary>Runs frames until no picture or model is in flight (or a generous bound); true when it got there.</summary>
    public bool Settle()
    {
        for (var i = 0; i < 2000 && World.HandBack.IsBusy; i++)
        {
            Step(1 / 60f);
            if (World.HandBack.IsBusy) Thread.Sleep(2);
        }
        return !World.HandBack.IsBusy;
    }

    public Node Node3D(string name, Vector3? position = null)
    {
        var n = World.CreateNode(name, ui: false);
        if (position != null) n.Transform.Position = position.Value;
        return n;
    }

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail a test that has passed; exceptions other
        // than IOException still get through.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
