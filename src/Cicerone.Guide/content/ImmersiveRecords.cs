namespace Cicerone.Guide.Content;

// 3D model, AR and 360° tour pages. Repeated elements start as empty lists.

public class ModelBody
{
    public Model? model;
}

public class Model
{
    public string? Name;
    public float? Scale;
    public Rotation? Rotation;
    public float? ymin;
    public float? ymax;
}

public class Rotation
{
    public float? X;
    public float? Y;
    public float? Z;
}

public class ARBody
{
    public MarkersAR? Markers;
}

public class MarkersAR
{
    public List<MarkerAR> Marker = new();
}

public class MarkerAR
{
    public string? Tag;
    public string? Type;
    public string? Dataset;
    public Model? Model;
    public string? Action;
    public string? Description;
    public string? Data;
}

public class VRTourBody
{
    public VRTour? vrtour;
}

public class VRTour
{
    /// <summary>Read from the element "data".</summary>
    public string? Path;
    public string? Name;
    public float CameraX;
    public float CameraY;
    public float CameraZ;
    public Pins? Pins;
}

public class Pins
{
    public List<Pin> Pin = new();
}

public class Pin
{
    /// <summary>Read from the element "datapin".</summary>
    public string? data;
    public string? type;
    public float scale;
    public float x;
    public float y;
    public float z;

    // Read from "rotationx", "rotationy" and "rotationz".
    public float rotx;
    public float roty;
    public float rotz;
}
