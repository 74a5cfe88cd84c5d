using System.Numerics;
using HarborRoll.Engine.Physics;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// What one frame draws, gathered from the running scenes without touching the GPU: the camera, the
/// light and the environment, the still renderers merged into static batches, the moving ones (opaque, with the
/// matrix to draw each at) and the see-through ones.
/// </summary>
internal sealed class RenderQueue
{
    public StaticBatcher Batcher { get; } = new();

    public Camera? Camera { get; private set; }

    public DirectionalLight? Light { get; private set; }

    /// <summary>The active scene's environment, or null when no running scene has one.</summary>
    public SceneEnvironment? Environment { get; private set; }

    /// <summary>How far to move the eye so that a camera riding on a simulated body keeps up with its drawn pose.</summary>
    public Vector3 EyeShift { get; private set; }

    public List<MeshRenderer> Opaque { get; } = new();

    /// <summary>Draw matrices of <see cref="Opaque"/>, index for index.</summary>
    public List<Matrix4x4> OpaqueMatrices { get; } = new();

    public List<MeshRenderer> Transparent { get; } = new();

    /// <summary>What the physics steps moved (movers, blades, path followers), drawn between steps.</summary>
    private StepMotion? motion;

    public void Collect(SceneDirector scenes)
    {
        motion = scenes.Motion;
        Camera = null;
        Light = null;
        Environment = null;
        EyeShift = Vector3.Zero;
        Opaque.Clear();
        OpaqueMatrices.Clear();
        Transparent.Clear();
        Batcher.Validate();
        var running = scenes.Running;
        // The active scene is last; its camera, light and environment win over kept-across-loads ones.
        for (int s = running.Count - 1; s >= 0; s--)
        {
            var list = running[s].ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c is MeshRenderer r)
                {
                    if (r.Batch != null || r.Mesh == null || r.Material == null || !r.IsActiveAndEnabled)
                    {
                        continue;
                    }
                    // Above 60 Hz a piece moved on the physics step keeps still over the frames between
                    // steps; merged then, it would leave its batch again at the next step (a rebuild each
                    // time) and be drawn without its in-between pose meanwhile.
                    bool stepMoved = motion != null && motion.IsCarried(r.Transform);
                    if (!stepMoved && Batcher.Offer(r))
                    {
                        continue;
                    }
                    if (r.Material.IsSeeThrough)
                    {
                        Transparent.Add(r);
                    }
                    else
                    {
                        Opaque.Add(r);
                    }
                }
                else if (c is Camera cam)
                {
                    if (Camera == null && cam.IsActiveAndEnabled)
                    {
                        Camera = cam;
                    }
                }
                else if (c is DirectionalLight dl && Light == null && dl.IsActiveAndEnabled)
                {
                    Light = dl;
                }
                else if (c is SceneEnvironment env && Environment == null && env.IsActiveAndEnabled)
                {
                    Environment = env;
                }
            }
        }
        for (int i = 0; i < Opaque.Count; i++)
        {
            OpaqueMatrices.Add(DrawMatrix(Opaque[i]));
        }
    }

    /// <summary>
    /// Where to draw a moving renderer: at its interpolated pose when it (or an object above it) is a
    /// simulated rigid body; else between its last two step poses when it (or an object above it) was
    /// moved on the physics step; else at its transform. Also notes the camera shift when the camera's
    /// holder sits on a simulated body.
    /// </summary>
    public Matrix4x4 DrawMatrix(MeshRenderer r)
    {
        var t = r.Transform;
        RigidBody? body = null;
        for (var o = r.Owner; o != null && body == null; o = o.Parent)
        {
            body = o.GetComponent<RigidBody>();
        }
        if (body == null || !body.TryGetInterpolatedPose(out var position, out var rotation))
        {
            return motion != null ? motion.DrawMatrix(t) : t.WorldMatrix;
        }
        var bodyTransform = body.Transform;
        NoteCameraOnBody(bodyTransform.Position, position);
        var bodyDraw = Matrix4x4.CreateScale(bodyTransform.LossyScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        if (body.Owner == r.Owner)
        {
            return bodyDraw;
        }
        Matrix4x4.Invert(bodyTransform.WorldMatrix, out var toBody);
        return t.WorldMatrix * toBody * bodyDraw;
    }

    private void NoteCameraOnBody(Vector3 bodyPosition, Vector3 drawnPosition)
    {
        if (Camera == null)
        {
            return;
        }
        for (var o = Camera.Owner; o != null; o = o.Parent)
        {
            if (Vec.ApproxEqual(o.Transform.Position, bodyPosition))
            {
                EyeShift = drawnPosition - bodyPosition;
                return;
            }
        }
    }
}
