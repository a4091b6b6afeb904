using Cicerone.Engine;

namespace Cicerone.Guide.Content;

public abstract partial class Scene
{
    /// <summary>The page builder: fills the bars and builds the page's content under the build parent.</summary>
    public virtual void CreateLayout(Node parent) => throw new NotSupportedException($"{GetType().Name} has no builder.");
}
