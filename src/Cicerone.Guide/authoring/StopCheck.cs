using System.Xml;
using Cicerone.Guide.Core;
using Cicerone.Guide.Search;

namespace Cicerone.Guide.Authoring;

/// <summary>
/// The stop numbers of a guide as the keypad meets them: a number that is no number, a number the
/// keypad cannot open (its document has no page kind), the same number on two pages of a language,
/// and one page numbered differently in two languages (the wall label shows one number).
/// </summary>
public static class StopCheck
{
    public static IEnumerable<Finding> Run(GuideFiles files, IEnumerable<string> languages)
    {
        var findings = new List<Finding>();
        // Document name -> (language, number, file) of its first numbered version.
        var numberOf = new Dictionary<string, (string Language, int Number, string File)>(StringComparer.Ordinal);
        foreach (var language in languages.OrderBy(l => l, StringComparer.Ordinal))
        {
            var first = new Dictionary<int, (string Name, string File)>();
            foreach (var (name, file) in files.Documents(language))
            {
                var text = GuideFiles.ReadText(file, out _, out _);
                if (text == null) continue; // the document checks say why
                DocumentFacts facts;
                try { facts = DocumentFactsReader.Read(language, name, text); }
                catch (XmlException) { continue; }
                if (facts.Stop == null) continue;
                var rel = files.Relative(file);
                void Error(string message) => findings.Add(new Finding(rel, facts.StopLine, Severity.Error, message));
                if (StopNumber.Parse(facts.Stop) is not { } number)
                {
                    Error($"stop number {Quoted.Of(facts.Stop)} is not 1 to {StopNumber.MaxDigits} digits: the keypad cannot open this page");
                    continue;
                }
                if (string.IsNullOrEmpty(facts.Type) || !PageKinds.TryGet(facts.Type, out _))
                {
                    Error($"stop {number} leads nowhere: the document's <type> {Quoted.Of(facts.Type)} is no page kind, so the keypad cannot open it");
                    continue;
                }
                if (first.TryGetValue(number, out var taken))
                {
                    Error($"stop {number} is also on {Quoted.Of(taken.Name)} ({taken.File}): the keypad opens that one only");
                    continue;
                }
                first[number] = (name, rel);
                if (numberOf.TryGetValue(name, out var other) && other.Number != number)
                    findings.Add(new Finding(rel, facts.StopLine, Severity.Warning,
                        $"stop {number} here, but {other.Number} in {Quoted.Of(other.Language)} ({other.File}): a wall label shows one number"));
                else numberOf.TryAdd(name, (language, number, rel));
            }
        }
        return findings;
    }
}
