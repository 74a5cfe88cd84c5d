using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Game.Replay;

/// <summary>
/// The ghost of the level's best run: a see-through ball, drawn where the best run's ball was at the
/// same step of the level, between the positions of the last two steps as the real ball is drawn. It
/// has no collider and no sound, and costs one draw call. It is drawn from the position track the
/// replay keeps, so nothing is simulated for it. It stays at the boat once the best run got there.
/// </summary>
public sealed class GhostBall : Component
{
    public const string MaterialName = "ghost";

    private RunTrack? track;
    private SceneObject? ball;
    private int steps;

    /// <summary>The run the ghost rolls.</summary>
    public RunTrack? Track => track;

    /// <summary>Steps of the level played so far.</summary>
    public int Steps => steps;

    internal void Follow(RunTrack run, SceneObject realBall)
    {
        track = run;
        ball = realBall;
    }

    protected override void OnStart()
    {
        if (track == null)
        {
            return;
        }
        var renderer = Owner.AddComponent<MeshRenderer>();
        renderer.Mesh = Assets.Resolve<Mesh>("sphere");
        renderer.Material = Assets.Resolve<Material>(MaterialName);
        renderer.CastShadow = false;
        Transform.LocalScale = ball?.Transform.LocalScale ?? Vector3.One;
        Transform.Position = track.PositionAt(1);
    }

    protected override void OnFixedStep(float stepSeconds) => steps++;

    protected override void OnUpdate(float deltaTime)
    {
        if (track == null)
        {
            return;
        }
        // After n steps the real ball is drawn between its poses after steps n - 1 and n, which the
        // track holds as the starts of steps n and n + 1.
        float f = Owner.Scene?.Physics.InterpolationFactor ?? 1f;
        var from = track.PositionAt(steps);
        var to = track.PositionAt(steps + 1);
        Transform.Position = Vector3.Lerp(from, to, f);
    }
}
