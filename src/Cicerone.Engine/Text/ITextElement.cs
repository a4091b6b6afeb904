namespace Cicerone.Engine;

/// <summary>Anything that shows a text (the UI text element); lets tools read texts without knowing the element.</summary>
public interface ITextElement
{
    string Text { get; set; }
}
