using System.Numerics;

namespace Cicerone.Components.Ar;

/// <summary>
/// One marker the tracker looks for: an ArUco dictionary by name ("DICT_4X4_50") and an id in it, the
/// model template shown standing on it (with its scale), and whatever the page wants back on a tap.
/// </summary>
public sealed record ArMarker(string Dictionary, int Id, string? Model, float Scale = 1f, object? Tag = null);

/// <summary>
/// A marker seen in one camera picture: its corners in picture pixels and its pose in the engine's
/// camera space (x right, y up, z forward, in marker side lengths): the marker's centre, and the
/// rotation that turns a model's up (+y) out of the marker towards the camera.
/// </summary>
public readonly record struct MarkerSighting(string Dictionary, int Id, Vector2[] Corners, Vector3 Position, Quaternion Rotation);
