using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Hosting;
using HarborRoll.Engine.Physics;

namespace HarborRoll.Game.Level;

/// <summary>
/// Hot reload of one level while it is written (--watch): the engine's scene watch reloads the level
/// when its description or a template it uses is saved, and this keeps the view across the reload:
/// the ball goes back where it was (at rest) and the camera keeps the quarter it was turned to, so the
/// author keeps looking at the part of the course they are changing.
/// </summary>
public sealed class LevelWatch
{
    private readonly SceneWatch watch;
    private Vector3? ball;
    private int view;
    private float yaw;
    private bool restore;

    public LevelWatch(EngineRuntime runtime, int sceneNumber, string contentDirectory)
    {
        watch = new SceneWatch(runtime, sceneNumber, contentDirectory);
        watch.Reloading += _ => Save();
        watch.Reloaded += _ => restore = true;
    }

    /// <summary>The fault that stopped the last reload, or null.</summary>
    public string? Fault => watch.Fault;

    /// <summary>The engine's watch (tests reload through it).</summary>
    public SceneWatch Scene => watch;

    /// <summary>Once a frame, after the frame: puts the view back once the reloaded level has started,
    /// then looks at the files.</summary>
    public void Poll()
    {
        if (restore)
        {
            restore = false;
            Restore();
        }
        watch.Poll();
    }

    private void Save()
    {
        var gm = SceneManager.FindComponent<GameManager>();
        ball = gm?.player?.Transform.Position;
        view = gm?.OnePos ?? 1;
        yaw = gm?.camHolder?.Transform.EulerAngles.Y ?? 0f;
    }

    private void Restore()
    {
        var gm = SceneManager.FindComponent<GameManager>();
        if (gm == null || ball is not { } position)
        {
            return;
        }
        if (gm.player != null)
        {
            gm.player.Transform.Position = position;
            if (gm.player.GetComponent<RigidBody>() is { } body)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
        }
        gm.OnePos = view;
        if (gm.camHolder != null)
        {
            gm.camHolder.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        }
    }
}
