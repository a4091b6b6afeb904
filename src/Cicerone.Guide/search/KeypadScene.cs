using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Core;
using Cicerone.Guide.Pages;

namespace Cicerone.Guide.Search;

/// <summary>
/// The stop keypad: the visitor types the number on a wall label (keys, or a keyboard's digits) and
/// opens the page that carries it. Digits show as the language writes them (Arabic-Indic in Arabic);
/// a number no page carries says so and stays for the backspace.
/// </summary>
public class KeypadScene : Scene
{
    public KeypadBody? body;

    private string digits = "";
    private bool openWhenReady;
    private UiText? display, message;

    /// <summary>The digits typed so far, Western.</summary>
    public string Digits => digits;

    public override void CreateLayout(Node parent)
    {
        UpdateHeaderAndFooter();
        var world = Context.World;
        GuideCatalog.Of(world);

        SetText(world, "StopPrompt", ArabicRule.ForLanguage(world, body?.title) ?? "");
        display = world.Find("StopNumber")?.GetComponentInChildren<UiText>();
        message = world.Find("StopMessage")?.GetComponentInChildren<UiText>();
        for (var d = 0; d <= 9; d++)
        {
            var digit = (char)('0' + d);
            var key = world.Find("Key " + d);
            if (key == null) { world.Log.Write($"The keypad has no \"Key {d}\"."); continue; }
            if (key.GetComponentInChildren<UiText>() is { } label) label.text = StopNumber.Show(digit.ToString(), LoadData.language);
            key.GetComponent<UiButton>()?.onClick.AddListener(() => Type(digit));
        }
        if (world.Find("Key Back") is { } back)
        {
            if (back.GetComponentInChildren<UiText>() is { } arrow) arrow.text = SearchScene.BackspaceLabel;
            back.GetComponent<UiButton>()?.onClick.AddListener(Backspace);
        }
        if (world.Find("Key Open") is { } open)
        {
            if (open.GetComponentInChildren<UiText>() is { } caption) caption.text = ArabicRule.ForLanguage(world, body?.open) ?? "OK";
            open.GetComponent<UiButton>()?.onClick.AddListener(Open);
        }
        (parent.GetComponent<KeypadKeys>() ?? parent.AddComponent<KeypadKeys>()).page = this;
        Show();
    }

    /// <summary>One more digit, while there is room for it.</summary>
    public void Type(char digit)
    {
        var value = StopNumber.DigitValue(digit);
        if (value < 0 || digits.Length >= StopNumber.MaxDigits) return;
        digits += (char)('0' + value);
        openWhenReady = false;
        Say("");
        Show();
    }

    public void Backspace()
    {
        if (digits.Length > 0) digits = digits[..^1];
        openWhenReady = false;
        Say("");
        Show();
    }

    /// <summary>Opens the stop typed; waits for the guide's pages while they are still being read.</summary>
    public void Open()
    {
        if (digits.Length == 0) return;
        var world = Context.World;
        var catalog = GuideCatalog.Of(world);
        if (!catalog.Ready)
        {
            openWhenReady = true;
            Say(GuideTexts.Get(world, SystemText.Preparing));
            return;
        }
        openWhenReady = false;
        var number = StopNumber.Parse(digits)!.Value;
        var page = catalog.Stop(LoadData.language, number) ?? catalog.Stop(SettingsLoader.settings?.defaultLanguage ?? "rs", number);
        if (page == null)
        {
            world.Log.Write($"No stop {number} in \"{LogText.Quote(LoadData.language)}\".");
            Say(GuideTexts.Get(world, SystemText.NoSuchStop));
            return;
        }
        world.Log.Write($"Stop {number}: \"{LogText.Quote(page.Type)}\" \"{LogText.Quote(page.Name)}\".");
        LoadData.ChangeScene(page.Type, page.Name, null, 0);
    }

    /// <summary>The frame tick: the keyboard's digits and keys, and an open that waited for the pages.</summary>
    internal void Tick(InputState input)
    {
        foreach (var c in input.Typed) if (StopNumber.DigitValue(c) >= 0) Type(c);
        if (input.KeysDown.Contains("Backspace")) Backspace();
        if (input.KeysDown.Contains("Enter")) Open();
        if (openWhenReady && GuideCatalog.Of(Context.World).Ready) Open();
    }

    private void Show()
    {
        if (display != null) display.text = StopNumber.Show(digits, LoadData.language);
    }

    private void Say(string text)
    {
        if (message != null) message.text = text;
    }

    private static void SetText(World world, string node, string text)
    {
        if (world.Find(node)?.GetComponentInChildren<UiText>() is { } t) t.text = text;
    }
}

/// <summary>The keypad page's frame tick, on its build parent.</summary>
public sealed class KeypadKeys : Behaviour
{
    internal KeypadScene? page;

    protected override void Update() => page?.Tick(Input);
}
