namespace Cicerone.Guide;

/// <summary>The program's options, read from its arguments.</summary>
internal sealed class CommandLine
{
    public const string Usage =
        "usage: cicerone [--guide DIR] [--language CODE] [--size WxH] [--settings-dir DIR] [--headless] [--script FILE] [--camera N|FILE]\n" +
        "  --guide DIR         the guide folder (default: guides/demo)\n" +
        "  --language CODE     start in this language (kept in the stored settings)\n" +
        "  --size WxH          window size in pixels (default: 540x960)\n" +
        "  --settings-dir DIR  where stored settings are kept (default: the user's config folder)\n" +
        "  --headless          run without a window\n" +
        "  --script FILE       run a tour script, then end (exit 0 when it passes, 1 when a line fails)\n" +
        "  --camera N|FILE     the AR page's camera: video device N, or a video file standing in for one";

    public string? Guide { get; private set; }
    public string? Language { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public string? SettingsDir { get; private set; }
    public bool Headless { get; private set; }
    public string? Script { get; private set; }
    public string? Camera { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Reads the arguments; null with <paramref name="error"/> set when they are not understood.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var c = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--guide": c.Guide = Value() ?? Missing(a, out error); break;
                case "--language":
                    var lang = Value();
                    if (lang == null) { Missing(a, out error); break; }
                    if (!IsLanguageCode(lang)) { error = $"--language: \"{lang}\" is not a language code"; break; }
                    c.Language = lang;
                    break;
                case "--size":
                    var size = Value();
                    if (size == null) { Missing(a, out error); break; }
                    if (!TryParseSize(size, out var w, out var h)) { error = $"--size: \"{size}\" is not WIDTHxHEIGHT (each 100 to 8192)"; break; }
                    c.Width = w; c.Height = h;
                    break;
                case "--settings-dir": c.SettingsDir = Value() ?? Missing(a, out error); break;
                case "--script": c.Script = Value() ?? Missing(a, out error); break;
                case "--camera": c.Camera = Value() ?? Missing(a, out error); break;
                case "--headless": c.Headless = true; break;
                case "--help" or "-h": c.Help = true; break;
                default: error = $"unknown argument \"{a}\""; break;
            }
            if (error != null) return null;
        }
        return c;
    }

    private static string? Missing(string option, out string? error)
    {
        error = $"{option} needs a value";
        return null;
    }

    /// <summary>A language code as <see cref="Core.LanguageCode"/> has it.</summary>
    public static bool IsLanguageCode(string s) => Core.LanguageCode.IsValid(s);

    public static bool TryParseSize(string s, out int width, out int height)
    {
        width = height = 0;
        var parts = s.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height)
            && width is >= 100 and <= 8192 && height is >= 100 and <= 8192;
    }
}
