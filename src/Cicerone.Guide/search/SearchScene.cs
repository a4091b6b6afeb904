using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;
using Cicerone.Guide.Pages;

namespace Cicerone.Guide.Search;

/// <summary>
/// The search page: a query field typed on the on-screen keyboard (its layout follows the language,
/// a key switches to the next) or on a keyboard, and the pages of the visitor's language that hold
/// the words, as rows that open them. The query is kept for the way back from a result.
/// </summary>
public class SearchScene : Scene
{
    public SearchBody? body;

    /// <summary>The query of the last search page and its language: shown again when the visitor comes back to it in that language.</summary>
    internal static string lastQuery = "";
    internal static string? lastLanguage;

    internal static void ResetState()
    {
        lastQuery = "";
        lastLanguage = null;
    }

    private string query = "";
    private int layout;
    private bool waiting;
    private UiText? field, message;
    private Node? results, keyboard;
    private IReadOnlyList<KeyboardLayout> layouts = KeyboardLayouts.For(null);
    private readonly List<Node> rows = new();

    public string Query => query;

    /// <summary>The hits on show, in order.</summary>
    public IReadOnlyList<SearchHit> Hits { get; private set; } = Array.Empty<SearchHit>();

    public override void CreateLayout(Node parent)
    {
        UpdateHeaderAndFooter();
        var world = Context.World;
        GuideCatalog.Of(world);
        field = world.Find("SearchField")?.GetComponentInChildren<UiText>();
        message = world.Find("SearchMessage")?.GetComponentInChildren<UiText>();
        results = parent;
        keyboard = world.Find("Keyboard");
        layouts = KeyboardLayouts.For(LoadData.language);
        BuildKeyboard();
        (parent.GetComponent<SearchKeys>() ?? parent.AddComponent<SearchKeys>()).page = this;
        query = lastLanguage == LoadData.language ? lastQuery : "";
        Refresh();
    }

    /// <summary>Adds typed characters (control characters are left out), as long as the query has room.</summary>
    public void Type(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c) || query.Length >= SearchIndex.MaxQueryLength) continue;
            query += c;
        }
        Refresh();
    }

    public void Backspace()
    {
        if (query.Length == 0) return;
        query = query[..^1];
        Refresh();
    }

    /// <summary>The next layout of the on-screen keyboard.</summary>
    public void NextLayout()
    {
        layout = (layout + 1) % layouts.Count;
        BuildKeyboard();
    }

    /// <summary>The frame tick: a keyboard's characters and keys, and results once the pages are read.</summary>
    internal void Tick(InputState input)
    {
        if (input.Typed.Length > 0) Type(input.Typed);
        if (input.KeysDown.Contains("Backspace")) Backspace();
        if (waiting && GuideCatalog.Of(Context.World).Ready) Refresh();
    }

    private void Refresh()
    {
        var world = Context.World;
        lastQuery = query;
        lastLanguage = LoadData.language;
        if (field != null) field.text = query.Length == 0 ? ArabicRule.ForLanguage(world, body?.title) ?? "" : ArabicRule.ForLanguage(world, query)!;
        foreach (var row in rows) row.Destroy();
        rows.Clear();
        Hits = Array.Empty<SearchHit>();

        var catalog = GuideCatalog.Of(world);
        waiting = !catalog.Ready;
        if (waiting) { Say(query.Length == 0 ? "" : GuideTexts.Get(world, SystemText.Preparing)); return; }
        if (query.Trim().Length == 0) { Say(""); return; }

        Hits = catalog.Index(LoadData.language)?.Find(query) ?? Array.Empty<SearchHit>();
        Say(Hits.Count == 0 ? GuideTexts.Get(world, SystemText.NothingFound) : "");
        world.Parts.Get<Usage.UsageFigures>()?.Searched(Hits.Count);
        world.Log.Write($"Search \"{LogText.Quote(query)}\" in \"{LogText.Quote(LoadData.language)}\": {Hits.Count} found{(Hits.Count > 0 ? $", first \"{LogText.Quote(Hits[0].Document)}\"" : "")}.");
        foreach (var hit in Hits)
        {
            var row = Context.Place("SearchResult", results);
            if (row == null) break;
            rows.Add(row);
            SettingsLoader.ApplyTheme(row); // made after the screen's theme pass
            if (row.GetComponentInChildren<UiText>() is { } text)
            {
                text.text = ArabicRule.ForLanguage(world, hit.Title.Length > 0 ? hit.Title : hit.Document)!;
                if (ArabicRule.IsArabic) text.alignment = TextAnchor.MiddleRight;
            }
            var (a, d) = (hit.Type, hit.Document);
            row.GetComponent<UiButton>()?.onClick.AddListener(() => LoadData.ChangeScene(a, d, null, 0));
        }
    }

    private void Say(string text)
    {
        if (message != null) message.text = text;
    }

    /// <summary>The keyboard's rows for the current layout: its letters, then switch, space and backspace.</summary>
    private void BuildKeyboard()
    {
        if (keyboard == null) return;
        var world = Context.World;
        for (var i = keyboard.ChildCount - 1; i >= 0; i--) keyboard.GetChild(i).Destroy();
        var current = layouts[layout];
        foreach (var letters in current.Rows)
        {
            var row = Context.Place("KeyboardRow", keyboard);
            if (row == null) return;
            foreach (var letter in letters.Take(KeyboardLayouts.MaxKeysInRow))
                AddKey(row, "Key " + letter, letter.ToString(), () => Type(letter.ToString()));
            SettingsLoader.ApplyTheme(row);
        }
        var last = Context.Place("KeyboardRow", keyboard);
        if (last == null) return;
        var next = layouts[(layout + 1) % layouts.Count];
        if (layouts.Count > 1) AddKey(last, "Key Layout", next.Caption, NextLayout);
        AddKey(last, "Key Space", " ", () => Type(" "), weight: 4);
        AddKey(last, "Key Back", BackspaceLabel, Backspace);
        SettingsLoader.ApplyTheme(last);
        world.Log.Write($"Keyboard: {current.Name}.");
    }

    /// <summary>The backspace key's label, an arrow every face has.</summary>
    internal const string BackspaceLabel = "\u2190";

    private void AddKey(Node row, string name, string label, Action press, float weight = 1)
    {
        var key = Context.Place("KeyboardKey", row);
        if (key == null) return;
        key.Name = name;
        if (key.GetComponentInChildren<UiText>() is { } text) text.text = ArabicRule.ForLanguage(Context.World, label)!;
        if (weight != 1) (key.GetComponent<LayoutElement>() ?? key.AddComponent<LayoutElement>()).flexibleWidth = weight;
        key.GetComponent<UiButton>()?.onClick.AddListener(() => press());
    }
}

/// <summary>The search page's frame tick, on its build parent.</summary>
public sealed class SearchKeys : Behaviour
{
    internal SearchScene? page;

    protected override void Update() => page?.Tick(Input);
}
