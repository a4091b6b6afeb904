using Cicerone.Guide.Content;

namespace Cicerone.Guide.Pages;

/// <summary>Page record; its builder comes with its page kind.</summary>
public class ModelScene : Scene
{
    public ModelBody? body;
}
