using System.Globalization;
using System.Numerics;
using System.Text;

namespace Cicerone.Engine;

/// <summary>
/// The lines of an OBJ or MTL file, as bytes, with their numbers and the words of each: the shared
/// bounds (line length, number length, finite numbers) and the way faults name their line.
/// </summary>
internal ref struct ObjLines
{
    private readonly ReadOnlySpan<byte> data;
    private readonly string fileName;
    private int next;
    private ReadOnlySpan<byte> rest;

    public ObjLines(ReadOnlySpan<byte> data, string fileName)
    {
        this.data = data;
        this.fileName = fileName;
        // A byte order mark is not part of the first word.
        if (data.StartsWith("\xEF\xBB\xBF"u8)) next = 3;
    }

    public int Number { get; private set; }

    /// <summary>Moves to the next line that has a word; false at the end.</summary>
    public bool MoveNext(out ReadOnlySpan<byte> keyword)
    {
        while (next < data.Length)
        {
            var end = data[next..].IndexOf((byte)'\n');
            var line = end < 0 ? data[next..] : data.Slice(next, end);
            next = end < 0 ? data.Length : next + end + 1;
            Number++;
            if (line.Length > ModelLimits.MaxLineBytes) throw Fault($"longer than {ModelLimits.MaxLineBytes} bytes");
            var hash = line.IndexOf((byte)'#');
            if (hash >= 0) line = line[..hash];
            rest = line;
            keyword = NextWord();
            if (!keyword.IsEmpty) return true;
        }
        keyword = default;
        return false;
    }

    /// <summary>The next word of the line, or empty at its end.</summary>
    public ReadOnlySpan<byte> NextWord()
    {
        var start = 0;
        while (start < rest.Length && IsSpace(rest[start])) start++;
        var end = start;
        while (end < rest.Length && !IsSpace(rest[end])) end++;
        var word = rest[start..end];
        rest = rest[end..];
        return word;
    }

    /// <summary>What is left of the line, without the spaces around it (a name that may hold spaces).</summary>
    public string Rest()
    {
        var r = rest.Trim(" \t\r\f\v"u8);
        rest = default;
        return Encoding.UTF8.GetString(r);
    }

    public float Float(bool required = true, float otherwise = 0f)
    {
        var word = NextWord();
        if (word.IsEmpty)
        {
            if (required) throw Fault("a number is missing");
            return otherwise;
        }
        if (word.Length > ModelLimits.MaxNumberChars) throw Fault($"a number longer than {ModelLimits.MaxNumberChars} characters");
        if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            throw Fault($"\"{LogText.Quote(Encoding.UTF8.GetString(word))}\" is not a finite number");
        return value;
    }

    public Vector3 Vector3() => new(Float(), Float(), Float());

    public ModelRefused Fault(string problem, bool wholeModel = false) => new($"{LogText.Quote(fileName)} line {Number}: {problem}", wholeModel);

    private static bool IsSpace(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\f' or (byte)'\v';
}
