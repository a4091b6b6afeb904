using System.Numerics;

namespace Cicerone.Components.Ar;

/// <summary>
/// OpenCV's marker pose (a rotation vector and a translation, camera axes x right, y down, z forward;
/// marker axes x right, y up, z out of the marker) carried into the engine's camera space, where y is up.
/// </summary>
public static class ArPose
{
    public static (Vector3 position, Quaternion rotation) ToEngine(ReadOnlySpan<double> rvec, ReadOnlySpan<double> tvec)
    {
        var r = Rodrigues(new Vector3((float)rvec[0], (float)rvec[1], (float)rvec[2]));
        // Columns of r are the marker's axes in OpenCV camera space; flipping y brings them into ours.
        var mx = Flip(new Vector3(r.M11, r.M21, r.M31));
        var mz = Flip(new Vector3(r.M13, r.M23, r.M33));
        var position = Flip(new Vector3((float)tvec[0], (float)tvec[1], (float)tvec[2]));
        // A model stands on the marker: its right along the marker's x, its up out of the marker.
        var right = Vector3.Normalize(mx);
        var up = Vector3.Normalize(mz);
        var forward = Vector3.Cross(right, up);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return (position, Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m)));
    }

    private static Vector3 Flip(Vector3 v) => new(v.X, -v.Y, v.Z);

    /// <summary>The rotation matrix of a rotation vector (axis times angle), as column vectors in M11..M33.</summary>
    private static Matrix4x4 Rodrigues(Vector3 rv)
    {
        var angle = rv.Length();
        if (angle < 1e-9f) return Matrix4x4.Identity;
        var k = rv / angle;
        float c = MathF.Cos(angle), s = MathF.Sin(angle), t = 1 - c;
        return new Matrix4x4(
            t * k.X * k.X + c, t * k.X * k.Y - s * k.Z, t * k.X * k.Z + s * k.Y, 0,
            t * k.X * k.Y + s * k.Z, t * k.Y * k.Y + c, t * k.Y * k.Z - s * k.X, 0,
            t * k.X * k.Z - s * k.Y, t * k.Y * k.Z + s * k.X, t * k.Z * k.Z + c, 0,
            0, 0, 0, 1);
    }
}
