/*
 * Plain mutable records for map and navigation pages, filled field by field through the setters in
 * ContentMaps. Single nested records stay null when their element is absent, while lists exist
 * from construction because the maps fetch them and never assign them.
 */
namespace Cicerone.Guide.Content;

// Map and navigation pages. Repeated elements start as empty lists.

public class MapBody
{
    public Directions? Directions;
    public Markers? Markers;
}

public class Directions
{
    public List<Direction> Direction = new();
}

public class Direction
{
    public string? Name;
    public Waypoint? Start;
    public Waypoint? End;
}

public class Markers
{
    public List<Marker> Marker = new();
}

public class Marker
{
    public string? Name;
    public string? Title;
    public string? Description;
    public string? Icon;
    public string? Action;
    public string? Data;
    public double Latitude;
    public double Longitude;
}

public class NavigationBody
{
    public string? Uppertext;
    public Upperdropdown? Upperdropdown;
    public string? Lowertext;
    public Lowerdropdown? Lowerdropdown;
}

public class Upperdropdown
{
    public List<Waypoint> Waypoint = new();
}

public class Lowerdropdown
{
    public List<Waypoint> Waypoint = new();
}

public class Waypoint
{
    public string? Address;
    /// <summary>
    /// Not nullable: a waypoint with only an address has 0 for both coordinates.
    /// </summary>
    public double Latitude;
    public double Longitude;
}
