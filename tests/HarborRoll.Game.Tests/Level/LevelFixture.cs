using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Engine.Rendering;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Level;

namespace HarborRoll.Game.Tests.Level;

/// <summary>Level 1 (scene number 2) loaded in the game harness, with shortcuts to its parts.</summary>
public sealed class LevelFixture : IDisposable
{
    public const int LevelOneScene = 2;

    private static readonly string[] MeshNames = ["box", "sphere", "cylinder", "plane", "wedge", "cone", "gem", "boat", "blade", "hand", "fan"];

    public LevelFixture(bool offline = false, string? dataDirectory = null, int scene = LevelOneScene, Action<GameHarness>? beforeLoad = null)
    {
        EnsureMeshNames();
        Harness = new GameHarness(offline, dataDirectory);
        beforeLoad?.Invoke(Harness);
        Harness.Load(scene);
    }

    public GameHarness Harness { get; }

    public GameManager Manager => Harness.Get<GameManager>();

    public BallManager Ball => Harness.Get<BallManager>();

    public RigidBody Body => Manager.player!.GetComponent<RigidBody>()!;

    public Transform Holder => Manager.camHolder!.Transform;

    public float Dt => Harness.Host.FrameTime;

    public void Step(int frames = 1) => Harness.Step(frames);

    /// <summary>Holds the ball still (no gravity, no motion) so that only the code under test moves it.</summary>
    public void PinBall()
    {
        Body.UseGravity = false;
        Body.Velocity = Vector3.Zero;
    }

    /// <summary>Meshes come from the renderer's generators; until those are registered, scenes that
    /// name them need a stand-in so that they can be read.</summary>
    private static void EnsureMeshNames()
    {
        foreach (var name in MeshNames)
        {
            if (AssetLibrary.FindMesh(name) == null)
            {
                AssetLibrary.RegisterMeshFactory(name, () => new MeshData
                {
                    Positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ],
                    Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
                    Uvs = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY],
                    Indices = [0, 1, 2],
                });
            }
        }
    }

    public void Dispose() => Harness.Dispose();
}
