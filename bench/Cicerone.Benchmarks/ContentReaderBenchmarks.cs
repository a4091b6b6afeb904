/*
 * Times XmlSerializer against ContentReader on the same four documents, cold in one class and warm
 * in the other. Both setups take the text and its root record type from BenchmarkDocuments.Load,
 * and both serializers are built from SerializerOverrides, which gives the records the element
 * names the documents use. The warm setup also passes one result of each reader to CheckSameTree,
 * so a mismatch stops the run before anything is timed.
 */
using System.Text.Json;
using System.Xml.Serialization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Cicerone.Guide.Map;
using Cicerone.Guide.Content;
using Cicerone.Guide.Pages;

namespace Cicerone.Benchmarks;

/// <summary>
/// The very first read of a document in a fresh process: for <see cref="XmlSerializer"/> that
/// includes building the serializer, for <see cref="ContentReader"/> building its mapping tables.
/// Every launch is a new process and measures exactly one call.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1)]
public class ContentReaderColdStartBenchmarks
{
    private string text = "";
    private Type recordType = typeof(object);

    /// <summary>
    /// Each name needs a case in BenchmarkDocuments.Load and an XML file of the same name.
    /// </summary>
    [Params("main", "list", "info", "map")]
    public string Document { get; set; } = "";

    /// <summary>
    /// Loads the text only. Calling either reader here would do its one-time work early, and the
    /// timed call would no longer be the first.
    /// </summary>
    [GlobalSetup]
    public void Setup() => (text, recordType) = BenchmarkDocuments.Load(Document);

    [Benchmark(Baseline = true)]
    public object XmlSerializerFirstCall()
    {
        // The overrides are created inside the timed call as well, so their cost counts towards
        // the serializer's first read.
        var serializer = new XmlSerializer(recordType, BenchmarkDocuments.SerializerOverrides());
        using var reader = new StringReader(text);
        return serializer.Deserialize(reader)!;
    }

    [Benchmark]
    public object ReadContentDocumentFirstCall() => ContentReader.ReadContentDocument(text, recordType);
}

/// <summary>Steady state: the serializer is built once beforehand, as a cache of serializers would.</summary>
[SimpleJob(launchCount: 1, warmupCount: 4, iterationCount: 12)]
[MemoryDiagnoser]
public class ContentReaderWarmBenchmarks
{
    private string text = "";
    private Type recordType = typeof(object);
    private XmlSerializer serializer = null!;

    [Params("main", "list", "info", "map")]
    public string Document { get; set; } = "";

    /// <summary>
    /// The order matters: the serializer needs the loaded record type, and the check calls
    /// XmlSerializerWarm, which needs the serializer.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        (text, recordType) = BenchmarkDocuments.Load(Document);
        // Kept in a field because this constructor, unlike the one taking only a type, does not
        // reuse generated code: building it per call would measure generation, not reading.
        serializer = new XmlSerializer(recordType, BenchmarkDocuments.SerializerOverrides());
        BenchmarkDocuments.CheckSameTree(XmlSerializerWarm(), ReadContentDocumentWarm(), Document);
    }

    [Benchmark(Baseline = true)]
    public object XmlSerializerWarm()
    {
        // A StringReader is used up by one pass, so each call opens a new one over the same
        // string.
        using var reader = new StringReader(text);
        return serializer.Deserialize(reader)!;
    }

    [Benchmark]
    public object ReadContentDocumentWarm() => ContentReader.ReadContentDocument(text, recordType);
}

internal static class BenchmarkDocuments
{
    /// <summary>
    /// One name selects both halves of the result: "list" gives ListScene and documents/list.xml
    /// below the benchmark's base directory. An unknown name throws before any file is touched.
    /// </summary>
    public static (string Text, Type RecordType) Load(string document)
    {
        Type type = document switch
        {
            "main" => typeof(MainScene),
            "list" => typeof(ListScene),
            "info" => typeof(InfoScene),
            "map" => typeof(MapScene),
            _ => throw new ArgumentException($"No benchmark document {document}.", nameof(document)),
        };
        string path = Path.Combine(AppContext.BaseDirectory, "documents", document + ".xml");
        return (File.ReadAllText(path), type);
    }

    /// <summary>
    /// The same element names as the content mapping, laid over the same record classes, so both
    /// readers fill identical trees.
    /// </summary>
    public static XmlAttributeOverrides SerializerOverrides()
    {
        var o = new XmlAttributeOverrides();
        // By default the serializer expects a root element named after the class; all four page
        // types are read from a root called scene instead.
        foreach (Type page in new[] { typeof(MainScene), typeof(ListScene), typeof(InfoScene), typeof(MapScene) })
        {
            o.Add(page, new XmlAttributes { XmlRoot = new XmlRootAttribute("scene") });
        }

        // The builder's context is set by the loader, not read from a document.
        o.Add(typeof(Scene), nameof(Scene.Context), new XmlAttributes { XmlIgnore = true });

        // Buttons sit inside an enclosing element, so these two go through Wrapped, while the
        // fields below go through Element.
        Wrapped(o, typeof(Header), nameof(Header.buttons), "buttons", "button");
        Wrapped(o, typeof(Footer), nameof(Footer.buttons), "buttons", "button");

        Element(o, typeof(MainBody), nameof(MainBody.Tiles), "tiles");
        Element(o, typeof(Tiles), nameof(Tiles.Tilegroup), "tilegroup");
        Element(o, typeof(TileGroup), nameof(TileGroup.Tile), "tile");
        Element(o, typeof(Tile), nameof(Tile.Icon), "icon");
        Element(o, typeof(Tile), nameof(Tile.Text), "text");
        Element(o, typeof(Tile), nameof(Tile.Action), "action");
        Element(o, typeof(Tile), nameof(Tile.Data), "data");

        // Rows repeat directly inside the list: three listItem elements in one list fill ListItem
        // with three entries, with no further wrapper around them.
        Element(o, typeof(List), nameof(List.ListItem), "listItem");
        Element(o, typeof(ListItem), nameof(ListItem.Text), "text");
        Element(o, typeof(ListItem), nameof(ListItem.Image), "image");
        Element(o, typeof(ListItem), nameof(ListItem.God), "god");
        Element(o, typeof(ListItem), nameof(ListItem.Action), "action");
        Element(o, typeof(ListItem), nameof(ListItem.Data), "data");

        Element(o, typeof(InfoBody), nameof(InfoBody.Images), "images");
        Element(o, typeof(Images), nameof(Images.Image), "image");
        Element(o, typeof(Image), nameof(Image.Data), "data");
        Element(o, typeof(Image), nameof(Image.Action), "action");
        Element(o, typeof(Image), nameof(Image.Icon), "icon");
        Element(o, typeof(Image), nameof(Image.Description), "description");
        Element(o, typeof(Image), nameof(Image.Index), "index");

        // The nameof side follows a rename of the member, but the element name is plain text and
        // has to be kept in step with the content mapping by hand.
        Element(o, typeof(MapBody), nameof(MapBody.Directions), "directions");
        Element(o, typeof(MapBody), nameof(MapBody.Markers), "markers");
        Element(o, typeof(Directions), nameof(Directions.Direction), "direction");
        Element(o, typeof(Direction), nameof(Direction.Name), "name");
        Element(o, typeof(Direction), nameof(Direction.Start), "start");
        Element(o, typeof(Direction), nameof(Direction.End), "end");
        Element(o, typeof(Waypoint), nameof(Waypoint.Address), "address");
        Element(o, typeof(Waypoint), nameof(Waypoint.Latitude), "latitude");
        Element(o, typeof(Waypoint), nameof(Waypoint.Longitude), "longitude");
        Element(o, typeof(Markers), nameof(Markers.Marker), "marker");
        Element(o, typeof(Marker), nameof(Marker.Name), "name");
        Element(o, typeof(Marker), nameof(Marker.Title), "title");
        Element(o, typeof(Marker), nameof(Marker.Description), "description");
        Element(o, typeof(Marker), nameof(Marker.Icon), "icon");
        Element(o, typeof(Marker), nameof(Marker.Action), "action");
        Element(o, typeof(Marker), nameof(Marker.Data), "data");
        Element(o, typeof(Marker), nameof(Marker.Latitude), "latitude");
        Element(o, typeof(Marker), nameof(Marker.Longitude), "longitude");
        return o;
    }

    /// <summary>Both readers must give the same tree, or the comparison means nothing.</summary>
    public static void CheckSameTree(object fromSerializer, object fromReader, string document)
    {
        // The records' fields only: the builder's context is no part of what a document holds.
        var resolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(info =>
        {
            // Runs backwards because RemoveAt shifts later entries down; going forwards would skip
            // the one after a removal. The match is by name on every type the resolver describes,
            // so a Context member on any record is left out of the comparison.
            for (int i = info.Properties.Count - 1; i >= 0; i--)
            {
                if (info.Properties[i].Name == nameof(Scene.Context)) info.Properties.RemoveAt(i);
            }
        });
        // JSON output skips public fields unless IncludeFields is set, and differences in them
        // would then pass unnoticed.
        var options = new JsonSerializerOptions { IncludeFields = true, TypeInfoResolver = resolver };
        string expected = JsonSerializer.Serialize(fromSerializer, fromSerializer.GetType(), options);
        string actual = JsonSerializer.Serialize(fromReader, fromReader.GetType(), options);
        // The comparison is of text, so it is strict: a null list writes null and an empty one
        // writes [], which counts as a disagreement.
        if (expected != actual)
        {
            throw new InvalidOperationException($"The readers disagree on {document}:\n{expected}\n{actual}");
        }
    }

    /// <summary>
    /// The entry replaces the serialization attributes the member itself carries. A type and member
    /// pair can be added only once, as a second Add throws, and an inherited member must be
    /// registered under the class that declares it.
    /// </summary>
    private static void Element(XmlAttributeOverrides o, Type type, string field, string element)
    {
        var attributes = new XmlAttributes();
        attributes.XmlElements.Add(new XmlElementAttribute(element));
        o.Add(type, field, attributes);
    }

    /// <summary>
    /// XmlArray names the outer element and XmlArrayItem the repeated inner one, so "buttons" and
    /// "button" describe a single buttons element holding any number of button children.
    /// </summary>
    private static void Wrapped(XmlAttributeOverrides o, Type type, string field, string wrapper, string item)
    {
        var attributes = new XmlAttributes { XmlArray = new XmlArrayAttribute(wrapper) };
        attributes.XmlArrayItems.Add(new XmlArrayItemAttribute(item));
        o.Add(type, field, attributes);
    }
}
