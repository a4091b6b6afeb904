using Cicerone.Engine;
using Cicerone.Guide.Content;
using Cicerone.Guide.Pages;

namespace Cicerone.Guide.Map;

/// <summary>The navigation page: the texts above the two lists and the waypoints as the lists' options.</summary>
public class NavigationScene : Scene
{
    public NavigationBody? body;

    public override void CreateLayout(Node parent)
    {
        UpdateHeaderAndFooter();
        var world = Context.World;
        SetText(world, "TextUpper", body?.Uppertext);
        SetText(world, "TextLower", body?.Lowertext);
        FillDropdown(world, "DropdownUpper", body?.Upperdropdown?.Waypoint);
        FillDropdown(world, "DropdownLower", body?.Lowerdropdown?.Waypoint);
    }

    private static void SetText(World world, string name, string? text)
    {
        var node = world.Find(name);
        if (node?.GetComponentInChildren<UiText>() is { } t) t.text = text ?? "";
        else world.Log.Write($"No text node \"{name}\" on the navigation screen.");
    }

    private static void FillDropdown(World world, string name, List<Waypoint>? waypoints)
    {
        var dropdown = world.Find(name)?.GetComponent<Dropdown>();
        if (dropdown == null) { world.Log.Write($"No dropdown \"{name}\" on the navigation screen."); return; }
        if (waypoints == null) return;
        // Option i stands for waypoint i: the screen's dropdowns start with no options of their own.
        var options = new List<string>(waypoints.Count);
        foreach (var w in waypoints) options.Add(ArabicRule.ForLanguage(world, w.Address) ?? "");
        dropdown.AddOptions(options);
    }
}
