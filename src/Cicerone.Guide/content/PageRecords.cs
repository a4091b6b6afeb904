namespace Cicerone.Guide.Content;

// Text and picture pages: main menu, list, info, paragraph pages and gallery.
// Repeated elements start as empty lists, so a present parent always has a list.

public class MainBody
{
    public Tiles? Tiles;
    public string? toast;
}

public class Tiles
{
    public List<TileGroup> Tilegroup = new();
}

public class TileGroup
{
    public List<Tile> Tile = new();
}

public class Tile
{
    public string? Icon;
    public string? Text;
    public string? Action;
    public string? Data;
}

public class ListBody
{
    public string? image;
    public List? list;
}

public class List
{
    public List<ListItem> ListItem = new();
}

public class ListItem
{
    public string? Text;
    public string? Image;
    public string? God;
    public string? Action;
    public string? Data;
}

public class InfoBody
{
    public Images? Images;
    public string? title;
    public string? content;
}

public class Images
{
    public List<Image> Image = new();
}

public class Image
{
    public string? Data;
    public string? Action;
    public string? Icon;
    public string? Description;
    /// <summary>
    /// Nullable so that a picture without an index can be told from one with index 0.
    /// </summary>
    public int? Index;
}

public class InfoAltBody
{
    public PList? PList;
}

public class InfoFinalBody
{
    public Images? Images;
    public PList? PList;
}

public class PList
{
    public List<P> P = new();
}

public class P
{
    public string? Text;
    /// <summary>
    /// At most one picture per paragraph, read by the same table as the entries of Images.
    /// </summary>
    public Image? Image;
}

public class KeypadBody
{
    /// <summary>The line over the keypad ("Type the number on the label").</summary>
    public string? title;
    /// <summary>The caption of the key that opens the stop.</summary>
    public string? open;
}

public class SearchBody
{
    /// <summary>What the empty query field shows ("Search the guide").</summary>
    public string? title;
}

public class TranscriptBody
{
    /// <summary>The heading over the transcript.</summary>
    public string? title;
}

public class GalleryBody
{
    public Images? Images;
}
