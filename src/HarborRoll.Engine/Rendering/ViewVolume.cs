using System.Numerics;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// What the camera can see this frame, in engine world space: the pyramid between the near and far
/// planes. The renderer skips pieces whose bounding sphere lies wholly outside it; the software
/// rasterizer would otherwise shade every vertex of the level on the main thread and clip it away.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vector3 eye;
    private readonly Vector3 forward;
    private readonly Vector3 right;
    private readonly Vector3 up;
    private readonly float near;
    private readonly float far;
    private readonly float tanX;
    private readonly float tanY;
    // 1 / cos of the side planes' angles: a sphere's distance to a side plane is (|x| - z tan) cos.
    private readonly float secX;
    private readonly float secY;

    /// <param name="tanHalfHeight">The tangent of half the vertical field of view.</param>
    /// <param name="aspect">Width over height of the frame.</param>
    public ViewVolume(Vector3 eye, Vector3 forward, Vector3 up, float near, float far, float tanHalfHeight, float aspect)
    {
        this.eye = eye;
        this.forward = Vector3.Normalize(forward);
        this.right = Vector3.Normalize(Vector3.Cross(up, this.forward));
        this.up = Vector3.Cross(this.forward, this.right);
        this.near = near;
        this.far = far;
        tanY = tanHalfHeight;
        tanX = tanHalfHeight * aspect;
        secX = MathF.Sqrt(1f + tanX * tanX);
        secY = MathF.Sqrt(1f + tanY * tanY);
        Valid = true;
    }

    /// <summary>False for the default value, which sees everything.</summary>
    public bool Valid { get; }

    /// <summary>Whether any part of the sphere may show: false only when it lies wholly outside.</summary>
    public bool MaySee(Vector3 centre, float radius)
    {
        if (!Valid)
        {
            return true;
        }
        var d = centre - eye;
        float z = Vector3.Dot(d, forward);
        if (z < near - radius || z > far + radius)
        {
            return false;
        }
        float x = MathF.Abs(Vector3.Dot(d, right));
        float y = MathF.Abs(Vector3.Dot(d, up));
        return x - z * tanX <= radius * secX && y - z * tanY <= radius * secY;
    }

    /// <summary>The sphere around a box of local bounds carried by a world matrix: its centre, and the
    /// farthest of the box's corners from it (a skewing parent scale included).</summary>
    public static (Vector3 Centre, float Radius) Sphere(Vector3 min, Vector3 max, in Matrix4x4 world)
    {
        var centre = Vector3.Transform((min + max) * 0.5f, world);
        var h = (max - min) * 0.5f;
        var ax = new Vector3(world.M11, world.M12, world.M13) * h.X;
        var ay = new Vector3(world.M21, world.M22, world.M23) * h.Y;
        var az = new Vector3(world.M31, world.M32, world.M33) * h.Z;
        float r = MathF.Max(MathF.Max((ax + ay + az).LengthSquared(), (ax + ay - az).LengthSquared()),
            MathF.Max((ax - ay + az).LengthSquared(), (ax - ay - az).LengthSquared()));
        return (centre, MathF.Sqrt(r));
    }
}
