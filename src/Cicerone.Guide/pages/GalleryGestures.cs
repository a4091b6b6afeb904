using System.Numerics;
using Cicerone.Engine;
using Cicerone.Guide.Content;

namespace Cicerone.Guide.Pages;

/// <summary>A sideways swipe of more than 60 units within 30° of the horizontal shows the next or previous image.</summary>
public class Swipe : Behaviour
{
    public Vector2 firstPressPos;
    public Vector2 secondPressPos;
    public Vector2 currentSwipe;
    public GalleryScene? scene;

    protected override void Update()
    {
        var image = scene?.goImage;
        if (scene == null || image == null) return;
        // Every press is noted, also on an enlarged image: a press skipped there would leave an old start,
        // and the release of a tap on "next" that brings the image back to scale 1 would count as a swipe.
        if (Input.PointerWentDown) firstPressPos = Input.PointerPosition;
        // An enlarged image is dragged, not swiped.
        if (!NearlyEqual(image.Transform.LocalScale, Vector3.One)) return;

        if (Input.PointerWentUp && !GalleryScene.dontSwipe)
        {
            secondPressPos = Input.PointerPosition;
            var d = secondPressPos - firstPressPos;
            currentSwipe = d.LengthSquared() > 0 ? Vector2.Normalize(d) : Vector2.Zero;
            var level = currentSwipe.Y > -0.5f && currentSwipe.Y < 0.5f;
            // Right to left, the next picture comes from the left: the swipe runs the other way.
            if (Node.LaysOutMirrored) d.X = -d.X;
            if (d.X < -60 && level) scene.NextImage();
            if (d.X > 60 && level) scene.PreviousImage();
        }
        GalleryScene.dontSwipe = false;
    }

    /// <summary>Equality of 3D vectors with the small tolerance engines use (squared distance below 1e-10).</summary>
    internal static bool NearlyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
}

/// <summary>Two fingers scale the image: closing them shrinks it, opening them enlarges it, within limits.</summary>
public class PinchZoom : Behaviour
{
    public Node? image;
    public float zoomSpeed = 0.5f;
    public float maxZoom = 8;
    public float minZoom = 1;

    protected override void Update()
    {
        if (Input.TouchCount != 2 || image == null) return;
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        var previous = ((t0.position - t0.deltaPosition) - (t1.position - t1.deltaPosition)).Length();
        var current = (t0.position - t1.position).Length();
        var diff = previous - current;
        var s = image.Transform.LocalScale;
        image.Transform.LocalScale = new Vector3(Limit(s.X - diff * zoomSpeed), Limit(s.Y - diff * zoomSpeed), Limit(s.Z - diff * zoomSpeed));
        image.Transform.Position = GetComponent<Swipe>()?.scene?.BuiltPosition() ?? GalleryScene.originalPosition;
    }

    private float Limit(float v) => MathF.Max(MathF.Min(v, maxZoom), minZoom);
}

/// <summary>The keys desktop users expect: the arrows page through the images, "+" and "-" zoom.</summary>
public class GalleryKeys : Behaviour
{
    public GalleryScene? scene;

    protected override void Update()
    {
        if (scene == null) return;
        var keys = Input.KeysDown;
        if (keys.Count == 0) return;
        if (keys.Contains("Right")) scene.NextImage();
        else if (keys.Contains("Left")) scene.PreviousImage();
        if (keys.Contains("Plus")) scene.ZoomIn();
        else if (keys.Contains("Minus")) scene.ZoomOut();
    }
}

/// <summary>Drags an enlarged image with the pointer; bound to the drag events of "TheImage".</summary>
public class ImageDrag : Behaviour
{
    public float OffsetX;
    public float OffsetY;

    private bool Enlarged => Transform.LocalScale.X > 1 && Transform.LocalScale.Y > 1;

    public void BeginDrag()
    {
        if (!Enlarged) return;
        OffsetX = Transform.Position.X - Input.PointerPosition.X;
        OffsetY = Transform.Position.Y - Input.PointerPosition.Y;
    }

    public void OnDrag()
    {
        if (!Enlarged) return;
        Transform.Position = new Vector3(OffsetX + Input.PointerPosition.X, OffsetY + Input.PointerPosition.Y, 0);
    }
}
