using System.Collections;
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Audio;
using HarborRoll.Engine.Physics;
using HarborRoll.Engine.Rendering;
using HarborRoll.Engine.UI;
using HarborRoll.Game.Home;
using HarborRoll.Game.Level;
using HarborRoll.Game.Props;
using HarborRoll.Game.Replay;
using HarborRoll.Game.State;

namespace HarborRoll.Game.Ball;

/// <summary>
/// The player's ball: wears the chosen skin, keeps a rolling sound that follows its speed, pushes
/// itself in the joystick and tilt schemes relative to the camera holder, and reacts to what it
/// touches (gems, checkpoints, the tutorial hand, water, cutters, moving platforms, the boat).
/// </summary>
[MakesTemplates("coinparticals", "WaterImpact", "spherePart")]
public sealed class BallManager : Component
{
    /// <summary>Force per unit of tilt in the tilt scheme.</summary>
    public const float TiltForce = 500f;

    /// <summary>Rolling-sound volume per unit of speed (full volume at 20 units per second).</summary>
    public const float RollingVolumePerSpeed = 0.05f;

    public const float WaterRespawnDelay = 1.7f;
    public const float CutterRespawnDelay = 1.5f;

    /// <summary>The splash appears this far below the ball's centre.</summary>
    public static readonly Vector3 SplashOffset = new(0f, -0.369569f, 0f);

#pragma warning disable IDE1006 // names shared with scene data and the other game classes
    /// <summary>Force scale of the joystick scheme.</summary>
    public float moveSpeed = 150f;

    public Joystick? HorizonatalJoystick;
    public Joystick? verticalJoystick;

    /// <summary>Respawn position: the start, then every checkpoint passed.</summary>
    public static Vector3 lastPos;

    /// <summary>The camera's yaw for a respawn at <see cref="lastPos"/>: the start's view (quarter 1),
    /// then the facing of every checkpoint passed that gives one (null: the camera is left as it is).</summary>
    public static float? respawnFacing;

    private Vector3 moveVector;
    private AudioClip? rollingClip;

    /// <summary>One material per ball skin, in shop order.</summary>
    public List<Material> ballMaterials = new();

    private SceneObject? camHolder;

    /// <summary>Set when the ball touches the boat.</summary>
    public static bool iscomplate;

    private bool inAir;
#pragma warning restore IDE1006

    private AudioSource? rollingSource;

    /// <summary>Physics steps left until the ball reappears after a lost life or a continue (0: none pending).</summary>
    private int respawnStepsLeft;

    /// <summary>The pending reappearance follows a continue, which has its own buy sound: no respawn sound.</summary>
    private bool respawnSilently;

    private static SoundManager? Sound => SceneManager.FindComponent<SoundManager>();

    private static GameManager? Manager => SceneManager.FindComponent<GameManager>();

    private RigidBody? Body => Owner.GetComponent<RigidBody>();

    private MeshRenderer? Renderer => Owner.GetComponent<MeshRenderer>();

    private SphereCollider? Collider => Owner.GetComponent<SphereCollider>();

    /// <summary>The last push direction of the joystick or tilt scheme.</summary>
    internal Vector3 MoveVector => moveVector;

    internal bool InAir => inAir;

    internal AudioSource? RollingSource => rollingSource;

    /// <summary>Gem sparkles made ahead (each lives 3 s); the pool makes more when more are out at once.</summary>
    public const int SparklesReady = 6;

    protected override void OnCreated()
    {
        // The pick-up and life-lost effects come from pools made once, so a pick-up in play makes
        // nothing new.
        SceneManager.PreparePool("coinparticals", SparklesReady);
        SceneManager.PreparePool("WaterImpact", 1);
        SceneManager.PreparePool("spherePart", 1);
        // The ball rides a moving platform as its child: each has room for it from the start.
        if (SceneManager.ActiveScene is { } scene)
        {
            foreach (var obj in scene.AllObjects())
            {
                if (obj.CompareTag("wood_mover"))
                {
                    obj.ReserveChildren(1);
                }
            }
        }
    }

    protected override void OnStart()
    {
        rollingClip = Sound?.rolling;
        rollingSource = Owner.AddComponent<AudioSource>();
        rollingSource.Clip = rollingClip;
        rollingSource.Volume = 0f;
        rollingSource.Loop = true;
        rollingSource.Play();

        int skin = Prefs.GetInt("materialInt", 0);
        var renderer = Renderer;
        if (renderer != null && ballMaterials.Count > 0)
        {
            if (skin < 0 || skin >= ballMaterials.Count)
            {
                // A skin number the level does not know: wear the first skin rather than none.
                Log.Warning($"Skin number {skin + 1} has no ball material in this level; the first skin is worn.");
                skin = 0;
            }
            renderer.Material = ballMaterials[skin];
        }

        lastPos = Transform.Position;
        respawnFacing = 0f;
        iscomplate = false;
        camHolder = Manager?.camHolder;
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (rollingSource != null)
        {
            var body = Body;
            var manager = Manager;
            bool rolling = !inAir && SoundManager.volume != 0f && manager != null && manager.canFollow;
            rollingSource.Volume = rolling && body != null ? RollingVolumePerSpeed * body.Velocity.Length() : 0f;
        }
    }

    /// <summary>The joystick and tilt pushes run on the physics step, so the ball speeds up and tops
    /// out the same whatever the frame rate.</summary>
    protected override void OnFixedStep(float stepSeconds)
    {
        if (respawnStepsLeft > 0 && --respawnStepsLeft == 0)
        {
            // The ball comes back on the step its delay runs out, so a run plays the same at any frame rate.
            if (!respawnSilently)
            {
                Sound?.ReStart();
            }
            Reappear();
        }
        var body = Body;
        if (body == null || camHolder == null)
        {
            return;
        }
        var manager = Manager;
        var holder = camHolder.Transform;
        if (!HomeManager.forAcceleration && !HomeManager.forButton && HomeManager.forJoystick)
        {
            float h = RunInput.StickX(HorizonatalJoystick);
            float v = RunInput.StickY(verticalJoystick);
            moveVector = holder.Right * h + holder.Forward * v;
            if (!Vec.IsZero(moveVector))
            {
                LevelClock.Running?.Pushed();
                body.AddForce(moveVector * moveSpeed * 4f * stepSeconds);
            }
        }
        if (!HomeManager.forJoystick && !HomeManager.forButton && HomeManager.forAcceleration)
        {
            var acceleration = RunInput.Tilt;
            var t = new Vector3(acceleration.X, 0f, acceleration.Y);
            if (!Vec.IsZero(t))
            {
                LevelClock.Running?.Pushed();
            }
            var e = holder.EulerAngles;
            switch (manager?.OnePos ?? 0)
            {
                case 1:
                    moveVector = new Vector3(e.X + t.X, 0f, e.Z + t.Z);
                    break;
                case 2:
                    moveVector = new Vector3(e.Z + t.Z, 0f, -(e.X + t.X));
                    break;
                case 3:
                    moveVector = new Vector3(-(e.X + t.X), 0f, -(e.Z + t.Z));
                    break;
                case 4:
                    moveVector = new Vector3(-(e.Z + t.Z), 0f, e.X + t.X);
                    break;
                default:
                    break;
            }
            body.AddForce(moveVector * TiltForce * stepSeconds);
        }
    }

    // ---- Contacts ------------------------------------------------------------------------------

    protected override void OnTriggerEntered(SceneObject other)
    {
        if (other.CompareTag("hand"))
        {
            var tutorial = SceneManager.FindComponent<handmanager>();
            tutorial?.hand?.SetActive(true);
            tutorial?.CollHand?.SetActive(false);
        }
        if (other.CompareTag("posObj"))
        {
            lastPos = other.Transform.Position;
            respawnFacing = other.GetComponent<CheckpointFacing>()?.Yaw;
        }
        if (other.CompareTag("gem"))
        {
            Sound?.gems_m();
            if (!ReplayPlayer.IsPlaying)
            {
                // A replay shows the gems being taken but pays none.
                GemBalance.Add(1);
            }
            var sparkle = SceneManager.InstantiatePooled("coinparticals", other.Transform.Position);
            SceneManager.Destroy(sparkle, 3f);
            SceneManager.Destroy(other);
        }
        if (other.CompareTag("water"))
        {
            Sound?.waterFall();
            var manager = Manager;
            if (manager != null)
            {
                manager.canFollow = false;
            }
            GameManager.lifeInt--;
            manager?.checkForLife();
            var splash = SceneManager.InstantiatePooled("WaterImpact", Transform.Position + SplashOffset);
            SceneManager.Destroy(splash, 2.5f);
            if (GameManager.lifeInt >= 1)
            {
                StartRoutine(startNextLife(WaterRespawnDelay));
            }
        }
    }

    protected override void OnContactBegan(SceneObject other)
    {
        if (other.CompareTag("boat"))
        {
            iscomplate = true;
            if (SceneManager.ActiveSceneNumber == 2)
            {
                SceneManager.FindComponent<handmanager>()?.hand?.SetActive(false);
            }
        }
        if (other.CompareTag("cutter"))
        {
            Sound?.onCrash();
            var manager = Manager;
            if (manager != null)
            {
                manager.canFollow = false;
            }
            GameManager.lifeInt--;
            var renderer = Renderer;
            if (renderer != null)
            {
                renderer.Enabled = false;
            }
            var collider = Collider;
            if (collider != null)
            {
                collider.Enabled = false;
            }
            manager?.checkForLife();
            var pieces = SceneManager.InstantiatePooled("spherePart", Transform.Position);
            for (int i = 0; i < pieces.ChildCount; i++)
            {
                var pieceRenderer = pieces.GetChild(i).GetComponent<MeshRenderer>();
                if (pieceRenderer != null)
                {
                    pieceRenderer.Material = renderer?.Material;
                }
            }
            SceneManager.Destroy(pieces, 1.6f);
            if (GameManager.lifeInt >= 1)
            {
                StartRoutine(startNextLife(CutterRespawnDelay));
            }
        }
    }

    protected override void OnContactContinues(SceneObject other)
    {
        inAir = false;
        if (other.CompareTag("wood_mover"))
        {
            if (RestsOn(other))
            {
                Owner.SetParent(other, keepWorldPose: true);
            }
            else if (Owner.Parent == other)
            {
                LeaveMover();
            }
        }
    }

    protected override void OnContactEnded(SceneObject other)
    {
        inAir = true;
        // Only the mover that carries the ball lets it go: leaving one raft's edge while already on the
        // next must not drop the ride on the next.
        if (other.CompareTag("wood_mover") && Owner.Parent == other)
        {
            LeaveMover();
        }
    }

    /// <summary>
    /// True when the mover holds the ball up: the ball's lowest point lies over the top of the mover's
    /// box. A ball that has rolled past a raft's or lift's edge onto the deck beside it still grazes
    /// that edge for a few hundredths of a unit; it stands on the deck then, and the mover must not
    /// carry it off sideways (or down) with it.
    /// </summary>
    private bool RestsOn(SceneObject mover)
    {
        var box = mover.GetComponent<BoxCollider>();
        if (box == null)
        {
            return true;
        }
        var frame = mover.Transform;
        var local = Vector3.Transform(Transform.Position - frame.Position, Quaternion.Inverse(frame.Rotation)) / frame.LossyScale - box.Center;
        return MathF.Abs(local.X) <= box.Size.X / 2f && MathF.Abs(local.Z) <= box.Size.Z / 2f;
    }

    private void LeaveMover()
    {
        var level = SceneManager.FindWithTag("Level");
        if (level != null)
        {
            Owner.SetParent(level, keepWorldPose: true);
        }
    }

    // ---- Respawn -------------------------------------------------------------------------------

#pragma warning disable IDE1006 // routine names shared with the level manager
    /// <summary>Brings the ball back at its last checkpoint after <paramref name="time"/> seconds, counted
    /// in physics steps: it reappears in the per-step hook of the step the delay runs out.</summary>
    public IEnumerator startNextLife(float time)
    {
        respawnSilently = false;
        respawnStepsLeft = Math.Max(1, (int)Math.Round(time / PhysicsWorld.StepSeconds));
        while (respawnStepsLeft > 0)
        {
            yield return Wait.Frame;
        }
    }

    /// <summary>Brings the ball back after a continue, in the per-step hook of the next physics step (not
    /// the next frame): at any frame rate it reappears on the first step after the continue, and the
    /// step that takes it over is the one that sees it at its checkpoint.</summary>
    public IEnumerator startNextLifeAgain()
    {
        respawnSilently = true;
        respawnStepsLeft = 1;
        while (respawnStepsLeft > 0)
        {
            yield return Wait.Frame;
        }
    }
#pragma warning restore IDE1006

    private void Reappear()
    {
        var renderer = Renderer;
        if (renderer != null)
        {
            renderer.Enabled = true;
        }
        var collider = Collider;
        if (collider != null)
        {
            collider.Enabled = true;
        }
        var manager = Manager;
        if (manager == null || (manager.failPopUp != null && manager.failPopUp.ActiveSelf))
        {
            return;
        }
        Transform.Position = lastPos;
        var body = Body;
        if (body != null)
        {
            // Freezing stops the ball, so it comes back at rest rather than with the speed of its fall.
            body.Constraints = RigidBodyConstraints.FreezeAll;
            body.Constraints = RigidBodyConstraints.None;
        }
        manager.translateSpeed = 0f;
        manager.canFollow = true;
        if (respawnFacing is { } facing)
        {
            manager.FaceCourse(facing);
        }
        // A tutorial hand still asking for the camera button points at a corner the ball has left: it
        // goes, and shows again when the ball reaches the corner.
        var tutorial = SceneManager.FindComponent<handmanager>();
        if (tutorial?.hand is { ActiveSelf: true } hand)
        {
            hand.SetActive(false);
            tutorial.CollHand?.SetActive(true);
        }
    }
}
