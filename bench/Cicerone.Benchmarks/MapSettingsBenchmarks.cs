using System.Text.Json;
using System.Text.Json.Serialization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Cicerone.Components.Map;

namespace Cicerone.Benchmarks;

/// <summary>
/// The first read of the demo's map settings in a fresh process, as the map's first visit pays it:
/// the reflection serializer with the same options against the source-generated reader the map uses.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1)]
public class MapSettingsColdStartBenchmarks
{
    private string text = "";

    private static readonly JsonSerializerOptions Reflection = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    [GlobalSetup]
    public void Setup() => text = File.ReadAllText(Path.Combine(HeadlessGuide.DemoFolder, "map", "map.json"));

    [Benchmark(Baseline = true)]
    public MapSettings? ReflectionFirstCall() => JsonSerializer.Deserialize<MapSettings>(text, Reflection);

    [Benchmark]
    public MapSettings SourceGeneratedFirstCall() => MapSettings.Parse(text);
}
