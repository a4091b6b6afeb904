using Lucene.Net.Analysis;
using Lucene.Net.Analysis.TokenAttributes;

namespace Cicerone.Guide.Search;

/// <summary>
/// Folds Serbian Cyrillic and Latin to one plain Latin form, so "Тврђава", "Tvrđava" and "tvrdjava"
/// are one word: Cyrillic letters become their Latin letters, and the Latin letters with marks
/// lose them (đ as "dj", the way it is typed without them). Expects lower-case tokens.
/// </summary>
public sealed class SerbianFoldingFilter : TokenFilter
{
    private readonly ICharTermAttribute term;

    public SerbianFoldingFilter(TokenStream input) : base(input) => term = AddAttribute<ICharTermAttribute>();

    public override bool IncrementToken()
    {
        if (!m_input.IncrementToken()) return false;
        var buffer = term.Buffer;
        var length = term.Length;
        var needed = false;
        for (var i = 0; i < length && !needed; i++) needed = Folded(buffer[i]) != null || buffer[i] > '\u007F' && char.IsUpper(buffer[i]);
        if (!needed) return true;
        var folded = Fold(new string(buffer, 0, length));
        term.SetEmpty().Append(folded);
        return true;
    }

    /// <summary>The folded form of a whole word (any case).</summary>
    public static string Fold(string word)
    {
        var sb = new System.Text.StringBuilder(word.Length + 4);
        foreach (var ch in word)
        {
            var c = char.ToLowerInvariant(ch);
            sb.Append(Folded(c) ?? c.ToString());
        }
        return sb.ToString();
    }

    private static string? Folded(char c) => c switch
    {
        'а' => "a", 'б' => "b", 'в' => "v", 'г' => "g", 'д' => "d", 'ђ' => "dj", 'е' => "e", 'ж' => "z",
        'з' => "z", 'и' => "i", 'ј' => "j", 'к' => "k", 'л' => "l", 'љ' => "lj", 'м' => "m", 'н' => "n",
        'њ' => "nj", 'о' => "o", 'п' => "p", 'р' => "r", 'с' => "s", 'т' => "t", 'ћ' => "c", 'у' => "u",
        'ф' => "f", 'х' => "h", 'ц' => "c", 'ч' => "c", 'џ' => "dz", 'ш' => "s",
        'č' => "c", 'ć' => "c", 'đ' => "dj", 'š' => "s", 'ž' => "z",
        _ => null,
    };
}
