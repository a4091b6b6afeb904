/*
 * Checks how `SettingsLoader` paints tagged nodes from the theme and how the language follows the
 * stored settings. A test usually edits the guide's documents, starts the guide through
 * `guide.Start`, and then reads the resulting nodes, log lines or static state.
 * `SettingsLoader.settings` and `LoadData.language` are static and outlive a single test, so the
 * class belongs to the `ProcessWideState` collection, whose tests xUnit does not run in parallel
 * with each other.
 */
using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Fixtures;
using UiImage = Cicerone.Engine.Image;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Core;

/// <summary>`SettingsLoader`: the theme pass and the language read from the stored settings.</summary>
[Collection(ProcessWideState.Name)]
public sealed class SettingsThemeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, `InlineData` rows included, so
    /// documents changed by one case cannot reach the next.
    /// </summary>
    private readonly TempGuide guide = TempGuide.Core();

    public void Dispose() => guide.Dispose();

    /// <summary>
    /// Compares to four decimals because theme channels are bytes turned into fractions: 102 / 255
    /// gives 0.4 and 204 / 255 gives 0.8.
    /// </summary>
    private static void AssertColour(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 4);
        Assert.Equal(expected.g, actual.g, 4);
        Assert.Equal(expected.b, actual.b, 4);
        Assert.Equal(expected.a, actual.a, 4);
    }

    // The fixture theme: foreground (0, 102, 204, 255); black (0, 0, 0, 255) or left out.
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void TaggedNodesTakeTheirRolesColourAndAnAbsentColourIsTransparentBlack(bool withBlack, float blackOpacity)
    {
        guide.WriteText("data/settings.xml", Documents.Settings(withBlack: withBlack));
        var main = guide.ReadText("screens/main.screen");
        // The new node starts out opaque red, so a black or transparent result can only come from
        // the theme pass. `Replace` returns the text unchanged if the screen lacks this exact
        // opening of the body, and then no "shade" node exists.
        guide.WriteText("screens/main.screen", main.Replace("at \"body\" {", "at \"body\" {\n        node \"shade\" { tag black; Image { color #FF0000FF } }"));
        using var g = guide.Start();

        AssertColour(new Color(0, 0.4f, 0.8f, 1f), g.Find("header").GetComponent<UiImage>()!.color);
        AssertColour(new Color(0, 0.4f, 0.8f, 1f), g.Find("footer").GetComponent<UiImage>()!.color);
        AssertColour(new Color(0, 0, 0, blackOpacity), g.Find("shade").GetComponent<UiImage>()!.color);
        AssertColour(new Color(250 / 255f, 250 / 255f, 250 / 255f, 1f), g.Find("body").GetComponent<UiImage>()!.color);
    }

    // What is added after the screen's theme pass (the narration bar) tints its own subtree, hidden
    // nodes included; with no theme read it keeps the colours its template gave it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APartAddedAfterTheThemePassTakesTheThemeOrKeepsItsOwnColours(bool themeRead)
    {
        using var g = guide.Start();
        var part = g.World.CreateNode("part", ui: true);
        part.Tag = "foreground";
        part.AddComponent<UiImage>().color = new Color(1, 0, 0, 1);
        var hidden = g.World.CreateNode("hidden", ui: true);
        hidden.SetParent(part, worldPositionStays: false);
        hidden.Tag = "black";
        hidden.AddComponent<UiImage>().color = new Color(0, 1, 0, 1);
        hidden.SetActive(false);
        // Cleared only after the start, which has already read a theme; this leaves `ApplyTheme`
        // with no record to work from.
        if (!themeRead) SettingsLoader.settings = null;

        SettingsLoader.ApplyTheme(part);

        // Red and green differ from both theme colours, so a node that was skipped cannot pass for
        // a themed one.
        AssertColour(themeRead ? new Color(0, 0.4f, 0.8f, 1f) : new Color(1, 0, 0, 1), part.GetComponent<UiImage>()!.color);
        AssertColour(themeRead ? new Color(0, 0, 0, 1) : new Color(0, 1, 0, 1), hidden.GetComponent<UiImage>()!.color);
    }

    [Fact]
    public void AStoredLanguageIsReadOnEveryScreenCreation()
    {
        guide.Document("arb", "rooms", Documents.Rooms(2));
        using var g = guide.Start("arb");
        Assert.Equal("arb", LoadData.language);
        g.Settings.SetString("language", "en"); // as the "language" action stores it
        LoadData.ChangeScene("list", "rooms", null, 0);
        g.Frames(2);
        Assert.Equal("en", LoadData.language);
        // The "arb" list was written with 2 rows, so 15 rows show that the English document was
        // loaded and not only that the language field changed.
        Assert.Equal(15, g.World.FindAll("listItem").Count);
    }

    [Fact]
    public void ACorruptStoredSettingsFileGivesDefaultsWithAWarning()
    {
        var folder = Path.Combine(guide.Base, "settings");
        // Built only to learn the file path for this guide and folder; the start below must get
        // the same folder to read that file.
        var file = StoredSettings.ForGuide(guide.Root, new DebugLog(), folder).FilePath!;
        Directory.CreateDirectory(folder);
        // The JSON breaks off after the comma but already names "arb", so ending up with "en"
        // shows that nothing is salvaged from a broken file.
        File.WriteAllText(file, "{\"language\": \"arb\",");

        using var g = guide.Start(settingsFolder: folder);
        Assert.Contains(g.Log.Lines, l => l.StartsWith("WARNING: Stored settings unreadable", StringComparison.Ordinal));
        Assert.Equal("en", LoadData.language);
        Assert.Equal("main", g.Screen);
        Assert.Equal("Home", g.TextOf("header"));
    }

    // A settings document that does not read keeps the record read before and leaves the language as it was.
    [Fact]
    public void AnUnreadableSettingsDocumentKeepsThePreviousRecord()
    {
        using var g = guide.Start("arb");
        var before = SettingsLoader.settings;
        // The XML is well formed, but 256 is one more than a colour byte can hold.
        guide.WriteText("data/settings.xml", "<settings><theme><black><r>256</r></black></theme></settings>");
        // A successful read would switch to this language, as the stored-language test shows, so
        // "arb" surviving proves the failed read stopped short of it.
        g.Settings.SetString("language", "en");

        LoadData.ChangeScene("impressum", "main", null, 0);
        g.Frames(2);
        // Compares references: a new record with equal values would fail here.
        Assert.Same(before, SettingsLoader.settings);
        Assert.Equal("arb", LoadData.language);
        Assert.Single(g.Log.Lines, l => l.StartsWith("Settings document \"data/settings\" unreadable", StringComparison.Ordinal));
    }
}
