namespace Cicerone.Engine;

/// <summary>How an engine system takes part in the frame, in <see cref="Order"/>.</summary>
public interface IFrameHook
{
    int Order { get; }
    void AfterInput(World world) { }
    void Layout(World world) { }
    void Draw(World world) { }
}
