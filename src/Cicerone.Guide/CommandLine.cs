/*
 * Turns the argument array into one options object that Program.Run acts on, or into a single
 * error message. Parse first looks for an author tool's name, then walks the options left to
 * right, each taking its own value, and last checks the combinations that make no sense together.
 * Properties are set only in here, so a caller gets a finished object or null. Nothing touches the
 * disk: whether a folder, script or camera exists is found out later by Program.
 */
namespace Cicerone.Guide;

/// <summary>The program's options, read from its arguments.</summary>
internal sealed class CommandLine
{
    /// <summary>
    /// Program prints this to standard output for --help and to standard error, after the message,
    /// for bad arguments. The text is kept by hand, so an option, default or limit changed in Parse
    /// has to be changed here too.
    /// </summary>
    public const string Usage =
        "usage: cicerone [--guide DIR] [--language CODE] [--size WxH] [--settings-dir DIR] [--headless] [--script FILE] [--camera N|FILE]\n" +
        "  --guide DIR         the guide folder (default: guides/demo)\n" +
        "  --language CODE     start in this language (kept in the stored settings)\n" +
        "  --size WxH          window size in pixels (default: 540x960)\n" +
        "  --settings-dir DIR  where stored settings are kept (default: the user's config folder)\n" +
        "  --headless          run without a window\n" +
        "  --script FILE       run a tour script, then end (exit 0 when it passes, 1 when a line fails)\n" +
        "  --camera N|FILE     the AR page's camera: video device N, or a video file standing in for one\n" +
        "  --kiosk             full screen for a hall's touch table; back to main after --idle seconds without input\n" +
        "  --idle SECONDS      the kiosk's idle time (default: 120)\n" +
        "  --watch             build the page on show again when a file of the guide changes\n" +
        "  --monkey STEPS      (with --headless) taps, drags and pinches at random for STEPS steps; --seed S replays a run\n" +
        "  --guide ADDRESS     a published guide: the https:// address of its manifest.json (see publish)\n" +
        "  --public-key KEY    the museum's public key (the text of museum.pub, or its file) a published guide is checked with\n" +
        "tools for guide authors:\n" +
        "  cicerone check [--guide DIR] [--fix-arabic]   names every broken reference with file and line\n" +
        "  cicerone shape [TEXT]                         prints Arabic TEXT (or standard input) shaped, in display order\n" +
        "  cicerone shoot [--guide DIR] [--out DIR] [--size WxH]   a picture of every page in every language, and index.html\n" +
        "tools for many kiosks:\n" +
        "  cicerone keygen --out DIR                     a new museum key pair: DIR/museum.key (private) and DIR/museum.pub\n" +
        "  cicerone publish [--guide DIR] --out DIR --key FILE [--version NAME]   the guide as signed files for a web server";

    public const string ShapeUsage =
        "usage: cicerone shape [TEXT]\n" +
        "  Prints an Arabic TEXT shaped and in display order: the form a document stores for the texts pages\n" +
        "  show as written (docs/guide-format.md says which). Without TEXT, shapes standard input line by line.\n" +
        "  '~' (the list rows' line break) and line ends keep the lines in reading order.\n" +
        "  cicerone check --fix-arabic does this (and the reverse) for every such text of a guide.";

    /// <summary>The author tools run instead of the guide.</summary>
    public static readonly string[] Commands = { "check", "shape", "shoot", "publish", "keygen" };

    /// <summary>
    /// Null means --guide was not given: Program then tries an address from the kiosk settings and
    /// after that the default folder.
    /// </summary>
    public string? Guide { get; private set; }
    /// <summary>
    /// Null leaves the stored choice alone, except that a kiosk run then starts in the guide's
    /// default language.
    /// </summary>
    public string? Language { get; private set; }
    /// <summary>
    /// Program.ReplayLine leaves --size out when the size is 540 by 960, comparing with those
    /// literals, so a new default here or for Height must be made there as well or a replay would
    /// run at another size.
    /// </summary>
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public string? SettingsDir { get; private set; }
    public bool Headless { get; private set; }
    public string? Script { get; private set; }
    /// <summary>
    /// Kept as text because Program.ComposeParts decides: "0" is tried as a device number first,
    /// anything else as a file path, and null looks for an attached device.
    /// </summary>
    public string? Camera { get; private set; }
    public bool Help { get; private set; }

    /// <summary>An author tool ("check", "shape", "shoot"), or null to run the guide.</summary>
    public string? Command { get; private set; }
    /// <summary>The text given to "shape"; null reads standard input.</summary>
    public string? ShapeText { get; private set; }
    public bool FixArabic { get; private set; }
    /// <summary>
    /// Used by several tools, and Parse does not insist on it; keygen, for one, refuses null itself
    /// with exit code 2.
    /// </summary>
    public string? OutDir { get; private set; }
    /// <summary>
    /// Only one of the inputs to KioskMode.From, which is also given the guide's own kiosk settings
    /// and a touch screen test.
    /// </summary>
    public bool Kiosk { get; private set; }
    /// <summary>The kiosk's idle time in seconds, when given on the command line.</summary>
    public double? IdleSeconds { get; private set; }
    public bool Watch { get; private set; }
    public int? MonkeySteps { get; private set; }
    /// <summary>
    /// Null makes RunMonkey draw a random seed, which it prints in the replay command when the run
    /// fails.
    /// </summary>
    public int? Seed { get; private set; }
    /// <summary>
    /// Tells an explicit "--size 540x960" from the defaults, which Width and Height alone cannot.
    /// </summary>
    public bool SizeGiven { get; private set; }
    /// <summary>The museum's private key file (publish).</summary>
    public string? KeyFile { get; private set; }
    /// <summary>The version name a guide is published under.</summary>
    public string? VersionName { get; private set; }
    /// <summary>The museum's public key, or the file holding it, for a published guide.</summary>
    public string? PublicKey { get; private set; }

    /// <summary>True when --guide names a published guide's manifest address rather than a folder.</summary>
    public bool GuideIsAddress => Guide != null && IsAddress(Guide);

    /// <summary>
    /// Looks at the prefix only; Program.OpenPublished parses the whole address. Program also
    /// applies this to the guide named in the kiosk settings.
    /// </summary>
    public static bool IsAddress(string s) => s.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || s.StartsWith("http://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads the arguments; null with <paramref name="error"/> set when they are not understood.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var c = new CommandLine();
        var first = 0;
        // A tool is recognised only as the very first argument: in "--guide x check" the word
        // "check" reaches the switch and is refused as unknown.
        if (args.Count > 0 && Commands.Contains(args[0]))
        {
            c.Command = args[0];
            first = 1;
            // "shape" takes its text as it is, dashes and all.
            if (c.Command == "shape")
            {
                // The count includes the word "shape" itself, so two arguments mean one text.
                if (args.Count > 2) { error = "shape takes one text (in quotes) or none to read standard input"; return null; }
                if (args.Count == 2 && args[1] is "--help" or "-h") { c.Help = true; return c; }
                c.ShapeText = args.Count == 2 ? args[1] : null;
                return c;
            }
        }
        for (var i = first; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the next argument and moves the loop past it. One starting with "--" is left
            // in place, so "--guide --watch" reports a missing value instead of opening a folder
            // called "--watch"; a single dash is accepted, which lets "--seed -5" through.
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
                    // Checked before anything runs because Program writes this value into the
                    // stored settings, where it outlives the run.
                    if (!IsLanguageCode(lang)) { error = $"--language: \"{lang}\" is not a language code"; break; }
                    c.Language = lang;
                    break;
                case "--size":
                    var size = Value();
                    if (size == null) { Missing(a, out error); break; }
                    if (!TryParseSize(size, out var w, out var h)) { error = $"--size: \"{size}\" is not WIDTHxHEIGHT (each 100 to 8192)"; break; }
                    c.Width = w; c.Height = h;
                    c.SizeGiven = true;
                    break;
                case "--settings-dir": c.SettingsDir = Value() ?? Missing(a, out error); break;
                case "--script": c.Script = Value() ?? Missing(a, out error); break;
                case "--camera": c.Camera = Value() ?? Missing(a, out error); break;
                case "--headless": c.Headless = true; break;
                case "--fix-arabic": c.FixArabic = true; break;
                case "--out": c.OutDir = Value() ?? Missing(a, out error); break;
                case "--kiosk": c.Kiosk = true; break;
                case "--key": c.KeyFile = Value() ?? Missing(a, out error); break;
                case "--version": c.VersionName = Value() ?? Missing(a, out error); break;
                case "--public-key": c.PublicKey = Value() ?? Missing(a, out error); break;
                case "--watch": c.Watch = true; break;
                case "--idle":
                    var idle = Value();
                    if (idle == null) { Missing(a, out error); break; }
                    // NaN parses as a double and is neither below the minimum nor above the
                    // maximum, so the range test alone would accept it; IsFinite turns it away.
                    // The invariant culture makes "1.5" read the same on every machine.
                    if (!double.TryParse(idle, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
                        || !double.IsFinite(seconds) || seconds is < MinIdleSeconds or > MaxIdleSeconds)
                    { error = $"--idle: \"{idle}\" is not a number of seconds from {MinIdleSeconds} to {MaxIdleSeconds}"; break; }
                    c.IdleSeconds = seconds;
                    break;
                case "--monkey":
                    var steps = Value();
                    if (steps == null) { Missing(a, out error); break; }
                    // NumberStyles.None admits digits only, so "-5", "+5" and " 5" fail to parse,
                    // as does a number too large for an int.
                    if (!int.TryParse(steps, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n is < 1 or > MaxMonkeySteps)
                    { error = $"--monkey: \"{steps}\" is not a number of steps from 1 to {MaxMonkeySteps}"; break; }
                    c.MonkeySteps = n;
                    break;
                case "--seed":
                    var seed = Value();
                    if (seed == null) { Missing(a, out error); break; }
                    if (!int.TryParse(seed, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var sd))
                    { error = $"--seed: \"{seed}\" is not a whole number"; break; }
                    c.Seed = sd;
                    break;
                // Does not end the loop: a later unknown argument, or a combination refused below,
                // still wins over the help text.
                case "--help" or "-h": c.Help = true; break;
                default: error = $"unknown argument \"{a}\""; break;
            }
            // Stops at the first bad argument, so a later one cannot replace its message.
            if (error != null) return null;
        }
        // The combinations are judged after the loop, so the order of options does not matter:
        // "--monkey 50 --headless" and "--headless --monkey 50" both pass.
        if (c.Command != null && c.Command != "shoot" && (c.Kiosk || c.Watch || c.MonkeySteps != null || c.Script != null))
        { error = $"{c.Command} runs no guide: --kiosk, --watch, --monkey and --script do not go with it"; return null; }
        if (c.FixArabic && c.Command != "check") { error = "--fix-arabic goes with check"; return null; }
        if (c.Watch && c.GuideIsAddress) { error = "--watch follows a guide folder, not a published guide"; return null; }
        if ((c.KeyFile != null || c.VersionName != null) && c.Command != "publish") { error = "--key and --version go with publish"; return null; }
        // The "or" patterns bind tighter than "&&", so the address test applies to all four tools,
        // not just to "shoot".
        if (c.Command is "publish" or "keygen" or "check" or "shoot" && c.GuideIsAddress) { error = $"{c.Command} works on a guide folder, not an address"; return null; }
        if (c.MonkeySteps != null && !c.Headless) { error = "--monkey runs headless: add --headless"; return null; }
        if (c.MonkeySteps != null && c.Script != null) { error = "--monkey and --script do not go together"; return null; }
        return c;
    }

    /// <summary>
    /// These limits serve both the range tests in Parse and the wording of its errors, so the two
    /// cannot drift apart.
    /// </summary>
    public const double MinIdleSeconds = 1;
    public const double MaxIdleSeconds = 86400;
    public const int MaxMonkeySteps = 10_000_000;

    /// <summary>
    /// Its result is always null, which lets it stand to the right of "??" in a plain assignment;
    /// options whose value needs further checks call it as a statement. The error it sets is what
    /// makes Parse give up.
    /// </summary>
    private static string? Missing(string option, out string? error)
    {
        error = $"{option} needs a value";
        return null;
    }

    /// <summary>A language code as <see cref="Core.LanguageCode"/> has it.</summary>
    public static bool IsLanguageCode(string s) => Core.LanguageCode.IsValid(s);

    /// <summary>
    /// Accepts exactly two digit-only parts around one "x" or "X": "800x600" gives 800 and 600,
    /// while "800", "800x" and "800x600x2" fail. The out values mean something only on true:
    /// "50x600" returns false with width already 50.
    /// </summary>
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
