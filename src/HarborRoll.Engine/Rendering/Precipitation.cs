using System.Numerics;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Rain or snow around the view: two sheets of the weather mesh ("rain" or "snow"), each scaled to
/// <see cref="Area"/>, stacked one above the other and kept in front of the active camera, sliding
/// down at <see cref="Speed"/> and wrapping so the fall never ends. Only drawing: the sheets have no
/// colliders, cast no shadow, and nothing of the game reads them.
/// </summary>
public sealed class Precipitation : Component
{
    public Mesh? Mesh;

    public Material? Material;

    /// <summary>The volume one sheet fills, in world units (width, height, depth).</summary>
    public Vector3 Area = new(26f, 14f, 30f);

    /// <summary>Units per second downwards.</summary>
    public float Speed = 16f;

    /// <summary>How far ahead of the camera (along its level forward direction) the volume's centre lies.</summary>
    public float Ahead = 9f;

    private readonly Transform?[] sheets = new Transform?[2];
    private Camera? camera;
    private float fallen;

    protected override void OnStart()
    {
        if (Mesh == null || Material == null)
        {
            return;
        }
        for (int i = 0; i < sheets.Length; i++)
        {
            var sheet = Owner.Scene!.CreateObject(Owner.Name + "Sheet" + (i + 1), Owner);
            var r = sheet.AddComponent<MeshRenderer>();
            r.Mesh = Mesh;
            r.Material = Material;
            r.CastShadow = false;
            sheet.Transform.LocalScale = Area;
            sheets[i] = sheet.Transform;
        }
        Place();
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (sheets[0] == null)
        {
            return;
        }
        float height = MathF.Max(Area.Y, 0.01f);
        fallen = (fallen + deltaTime * Speed) % height;
        Place();
    }

    private void Place()
    {
        if (camera == null || camera.IsDestroyed || !camera.IsActiveAndEnabled)
        {
            camera = SceneManager.FindComponent<Camera>();
        }
        var eye = camera?.Transform.Position ?? Transform.Position;
        var forward = camera?.Transform.Forward ?? Vector3.UnitZ;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var centre = eye + forward * Ahead;
        for (int i = 0; i < sheets.Length; i++)
        {
            var t = sheets[i]!;
            t.Position = new Vector3(centre.X, centre.Y - fallen + i * Area.Y, centre.Z);
        }
    }
}
