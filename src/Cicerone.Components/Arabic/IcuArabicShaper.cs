using System.Runtime.InteropServices;
using System.Text;
using Icu;

namespace Cicerone.Components.Arabic;

/// <summary>
/// Arabic shaping over the system ICU: letters are replaced by their contextual presentation
/// forms with <c>u_shapeArabic</c>, then each line is reordered (by ICU's bidi algorithm when it
/// holds more than Arabic letters and spaces) into
/// display order for a renderer that draws left to right, one character after the other.
/// </summary>
/// <remarks>
/// Stateless and safe to share between threads: the native entry point is looked up once,
/// and every call uses its own bidi object.
/// </remarks>
public sealed class IcuArabicShaper
{
    // Option bits of u_shapeArabic, as ICU's ushape.h defines them.
    private const uint LengthGrowShrink = 0;             // U_SHAPE_LENGTH_GROW_SHRINK: lam-alef ligatures shorten the text
    private const uint TextDirectionLogical = 0;         // U_SHAPE_TEXT_DIRECTION_LOGICAL
    private const uint LettersShape = 0x8;               // U_SHAPE_LETTERS_SHAPE
    private const uint DigitsEnToAn = 0x20;              // U_SHAPE_DIGITS_EN2AN
    private const uint DigitTypeAn = 0;                  // U_SHAPE_DIGIT_TYPE_AN: U+0660..U+0669
    private const uint TashkeelResize = 0x80000;         // U_SHAPE_TASHKEEL_RESIZE

    private const int BufferOverflowError = 15;          // U_BUFFER_OVERFLOW_ERROR

    // Paragraph embedding level 1: the text is Arabic, so every line is a right-to-left
    // paragraph whatever its first strong character is. This keeps the words of a line in
    // reverse logical order even when a line starts with a Latin name or a number.
    private const byte RightToLeftParagraph = 1;

    private static readonly Lazy<ShapeArabicEntry?> Entry = new(IcuLibrary.FindShapeArabic, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<bool> BidiReady = new(InitBidi, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Whether the system ICU and its shaping entry point were found.</summary>
    public static bool IsAvailable => Entry.Value is not null && BidiReady.Value;

    /// <summary>The ICU major version whose shaping entry point is used, or null when none was found.</summary>
    public static int? IcuMajorVersion => Entry.Value?.MajorVersion;

    /// <summary>
    /// Shapes <paramref name="text"/> and returns it in display order. Line feeds separate
    /// paragraphs that are reordered one by one, so the order of the lines is kept.
    /// </summary>
    /// <param name="text">Text in logical order; null is treated as empty.</param>
    /// <param name="showTashkeel">Keep the diacritic vowel marks; when false they are removed.</param>
    /// <param name="useHinduDigits">Turn European digits into Arabic-Indic digits.</param>
    /// <exception cref="PlatformNotSupportedException">The system ICU was not found.</exception>
    public string Shape(string text, bool showTashkeel, bool useHinduDigits)
    {
        var logical = ShapeLetters(text, showTashkeel, useHinduDigits);
        if (logical.Length == 0)
            return logical;
        var lines = logical.Split('\n');
        var result = new StringBuilder(logical.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            if (i > 0)
                result.Append('\n');
            result.Append(DisplayOrder(lines[i]));
        }
        return result.ToString();
    }

    /// <summary>
    /// Replaces the Arabic letters of <paramref name="text"/> by their contextual presentation forms
    /// and keeps it in logical order, for a caller that breaks lines before putting each into display
    /// order (<see cref="DisplayOrder"/>).
    /// </summary>
    /// <exception cref="PlatformNotSupportedException">The system ICU was not found.</exception>
    public string ShapeLetters(string text, bool showTashkeel, bool useHinduDigits)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;

        var entry = Entry.Value;
        if (entry is null || !BidiReady.Value)
            throw new PlatformNotSupportedException("The system ICU library (libicuuc) with u_shapeArabic was not found.");

        uint options = LettersShape | TextDirectionLogical | LengthGrowShrink;
        if (!showTashkeel)
        {
            // ICU's removal keeps the shadda, which then comes out as a spacing "shadda on tatweel"
            // form, so the marks are taken out before shaping; they are transparent to joining,
            // so the letters keep their forms. RESIZE covers whatever else ICU counts as tashkeel
            // by shrinking the text: the other removal modes keep the length by putting spaces or
            // tatweels in the marks' place, and a stray space would split a word for the line
            // layout, which breaks lines at spaces.
            text = RemoveTashkeel(text);
            options |= TashkeelResize;
        }
        if (useHinduDigits)
            options |= DigitsEnToAn | DigitTypeAn;

        // Letters never join across a line feed, so the whole text is shaped in one call.
        return entry.Shape(text, options);
    }

    /// <summary>
    /// One line of shaped text (logical order, no line feed) in display order, as a right-to-left
    /// line: a line of Arabic letters and spaces only is simply reversed; any other goes through
    /// ICU's bidi algorithm, so Latin names and numbers keep their own order inside it.
    /// </summary>
    /// <exception cref="PlatformNotSupportedException">The system ICU was not found.</exception>
    public string DisplayOrder(string logicalLine)
    {
        if (string.IsNullOrEmpty(logicalLine))
            return string.Empty;
        if (IsPlainRightToLeft(logicalLine))
            return string.Create(logicalLine.Length, logicalLine, static (span, line) => { line.AsSpan().CopyTo(span); span.Reverse(); });
        if (!BidiReady.Value)
            throw new PlatformNotSupportedException("The system ICU library (libicuuc) was not found.");
        using var bidi = new BiDi();
        bidi.SetPara(logicalLine, RightToLeftParagraph, null);
        // Mirroring turns brackets in right-to-left runs the right way round; bidi control
        // characters are dropped because the renderer would draw them as boxes.
        return bidi.GetReordered(BiDi.CallReorderingOptions.DO_MIRRORING | BiDi.CallReorderingOptions.REMOVE_BIDI_CONTROLS);
    }

    // Arabic letters, their marks and presentation forms are right-to-left (a mark takes the level
    // of its letter) and none is mirrored, so with spaces between them bidi only reverses. Arabic-
    // Indic digits are not among them: they keep their left-to-right order.
    private static bool IsPlainRightToLeft(string line)
    {
        foreach (char c in line)
        {
            if (c is not (' ' or >= '\u0621' and <= '\u065F' or >= '\u066E' and <= '\u06D3' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFC'))
                return false;
        }
        return true;
    }

    // The harakat, tanwin, shadda and sukun (U+064B..U+0652) and the superscript alef (U+0670).
    private static bool IsTashkeel(char c) => c is >= '\u064B' and <= '\u0652' or '\u0670';

    private static string RemoveTashkeel(string text)
    {
        if (!text.AsSpan().ContainsAnyInRange('\u064B', '\u0652') && !text.Contains('\u0670'))
            return text;
        var kept = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (!IsTashkeel(c))
                kept.Append(c);
        }
        return kept.ToString();
    }

    private static bool InitBidi()
    {
        // icu.net finds and loads its ICU on first use; a missing library shows up here.
        try
        {
            Wrapper.Init();
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    internal sealed unsafe class ShapeArabicEntry(delegate* unmanaged<char*, int, char*, int, uint, int*, int> function, int? majorVersion)
    {
        private readonly delegate* unmanaged<char*, int, char*, int, uint, int*, int> _function = function;

        public int? MajorVersion { get; } = majorVersion;

        public string Shape(string source, uint options)
        {
            // Shaping never lengthens the text (ligatures and removed marks only shorten it);
            // the overflow retry covers any ICU that thinks otherwise.
            int capacity = source.Length + 8;
            while (true)
            {
                var dest = new char[capacity];
                int error = 0;
                int length;
                fixed (char* src = source)
                fixed (char* dst = dest)
                {
                    length = _function(src, source.Length, dst, dest.Length, options, &error);
                }
                if (error == BufferOverflowError && length > capacity)
                {
                    capacity = length;
                    continue;
                }
                if (error > 0)
                    throw new InvalidOperationException($"u_shapeArabic failed with ICU error {error}.");
                return new string(dest, 0, length);
            }
        }
    }

    /// <summary>Finds the system ICU common library and its version-suffixed entry points.</summary>
    private static class IcuLibrary
    {
        // Highest first, so that the newest installed ICU wins, as with icu.net's own search.
        private const int NewestMajor = 99;
        private const int OldestMajor = 50;

        public static unsafe ShapeArabicEntry? FindShapeArabic()
        {
            foreach (var (name, major) in CandidateNames())
            {
                if (!NativeLibrary.TryLoad(name, typeof(IcuArabicShaper).Assembly, null, out var handle))
                    continue;
                if (TryExport(handle, major, out var address, out var found))
                    return new ShapeArabicEntry((delegate* unmanaged<char*, int, char*, int, uint, int*, int>)address, found);
                NativeLibrary.Free(handle);
            }
            return null;
        }

        private static IEnumerable<(string Name, int? Major)> CandidateNames()
        {
            for (int major = NewestMajor; major >= OldestMajor; major--)
            {
                if (OperatingSystem.IsWindows())
                {
                    yield return ($"icuuc{major}.dll", major);
                }
                else if (OperatingSystem.IsMacOS())
                {
                    yield return ($"libicuuc.{major}.dylib", major);
                }
                else
                {
                    yield return ($"libicuuc.so.{major}", major);
                }
            }
            // Unversioned names (a development link, or Windows' own icu.dll) leave the suffix to be found.
            if (OperatingSystem.IsWindows())
            {
                yield return ("icuuc.dll", null);
                yield return ("icu.dll", null);
            }
            else if (OperatingSystem.IsMacOS())
            {
                yield return ("libicuuc.dylib", null);
            }
            else
            {
                yield return ("libicuuc.so", null);
            }
        }

        private static bool TryExport(IntPtr handle, int? major, out IntPtr address, out int? found)
        {
            if (major is int known && NativeLibrary.TryGetExport(handle, $"u_shapeArabic_{known}", out address))
            {
                found = known;
                return true;
            }
            if (major is null)
            {
                for (int m = NewestMajor; m >= OldestMajor; m--)
                {
                    if (NativeLibrary.TryGetExport(handle, $"u_shapeArabic_{m}", out address))
                    {
                        found = m;
                        return true;
                    }
                }
            }
            // Builds without symbol renaming export the plain name.
            found = major;
            return NativeLibrary.TryGetExport(handle, "u_shapeArabic", out address);
        }
    }
}
