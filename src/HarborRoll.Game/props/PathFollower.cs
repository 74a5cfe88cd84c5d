using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Game.Ball;

namespace HarborRoll.Game.Props;

/// <summary>
/// Carries <see cref="Player"/> around a closed path: from where it starts to node 0, then node 1, 2,
/// … to the last node, then straight back to node 0, for ever. Every leg lasts 1 / <see cref="MoveSpeed"/>
/// seconds whatever its length, and the object rests one physics step at each node.
/// Each follower keeps the node it is approaching for itself, so several followers in one level each
/// travel their own path (with a single follower the motion is the same as with one shared target).
/// </summary>
public sealed class PathFollower : Component
{
    /// <summary>The path's nodes, in visiting order; their world positions are read when a leg starts.</summary>
    public SceneObject[] PathNode = [];

    /// <summary>The object carried along the path.</summary>
    public SceneObject? Player;

    /// <summary>Legs per second.</summary>
    public float MoveSpeed;

#pragma warning disable IDE1006 // names kept from the level design
    private float Timer;

    private Vector3 CurrentPositionHolder;

    private int CurrentNode;
#pragma warning restore IDE1006

    private Vector3 startPosition;
    private bool warnedEmpty;

    /// <summary>The world position this follower is heading for.</summary>
    internal Vector3 Target => CurrentPositionHolder;

    /// <summary>Index of the node this follower is approaching.</summary>
    internal int NodeIndex => CurrentNode;

    protected override void OnStart()
    {
        if (!CanRun())
        {
            return;
        }
        Timer = 0f;
        startPosition = Player!.Transform.Position;
        CurrentPositionHolder = PathNode[CurrentNode].Transform.Position;
    }

    /// <summary>The carried object is level geometry the ball rides, so it moves on the physics step:
    /// at any frame rate it is at the same place at the same step.</summary>
    protected override void OnFixedStep(float deltaTime)
    {
        if (!CanRun())
        {
            return;
        }
        Timer += deltaTime * MoveSpeed;
        var player = Player!.Transform;
        if (!Vec.ApproxEqual(player.Position, CurrentPositionHolder))
        {
            if (Log.DebugOn)
            {
                Log.Debug("current Node1-" + CurrentNode.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            player.Position = Vector3.Lerp(startPosition, CurrentPositionHolder, Math.Clamp(Timer, 0f, 1f));
            return;
        }

        Log.Debug("current Node2-");
        if (CurrentNode < PathNode.Length - 1)
        {
            if (Log.DebugOn)
            {
                Log.Debug("current Node3-" + CurrentNode.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            Timer = 0f;
            startPosition = CurrentPositionHolder;
            CurrentNode++;
            CurrentPositionHolder = PathNode[CurrentNode].Transform.Position;
        }
        else
        {
            // Last node reached: the next leg runs straight back to node 0.
            startPosition = player.Position;
            Timer = 0f;
            CurrentNode = 0;
            CurrentPositionHolder = PathNode[0].Transform.Position;
            player.Position = startPosition;
        }
    }

    /// <summary>A follower without a carried object or without nodes has no target and stays put.</summary>
    private bool CanRun()
    {
        if (SceneObject.Exists(Player) && PathNode.Length > 0 && Array.TrueForAll(PathNode, SceneObject.Exists))
        {
            return true;
        }
        if (!warnedEmpty)
        {
            warnedEmpty = true;
            Log.Warning($"PathFollower on {Owner.Path} has no carried object or no path nodes; it stays where it is.");
        }
        return false;
    }
}
