using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Engine.Rendering;
using HarborRoll.Game.Tests.Level;

namespace HarborRoll.Game.Tests.Level;

/// <summary>
/// The chapters' decoration templates, each placed on an empty spot of level 1 with its foot on the
/// deck (y = 0). Solid pieces must stop the ball wherever it can touch them: every visible part that
/// reaches into the ball's height band stands inside a collider. Flat pieces lie on the deck; pieces
/// in the water and tall backdrop pieces have no collider at all (they must never snag the ball or
/// stop the camera's view of it being the only thing in the way).
/// </summary>
public sealed class DecorationTests
{
    public enum Kind { Solid, Flat, Water, Backdrop }

    /// <summary>The ball's diameter: parts whose bottom is above it cannot be touched from the deck.</summary>
    private const float BallHeight = 1f;

    public static TheoryData<string, Kind> Pieces() => new()
    {
        { "log_pile", Kind.Solid }, { "saw_housing", Kind.Solid }, { "sawdust_patch", Kind.Flat }, { "sawmill_shed", Kind.Backdrop },
        { "market_stall", Kind.Solid }, { "market_stall_blue", Kind.Solid }, { "market_stall_yellow", Kind.Solid },
        { "fruit_crate", Kind.Solid }, { "market_boat", Kind.Water },
        { "lighthouse", Kind.Backdrop }, { "cliff", Kind.Backdrop }, { "sea_stack", Kind.Backdrop }, { "windsock", Kind.Solid },
        { "ice_block", Kind.Solid }, { "ice_stack", Kind.Solid }, { "snow_drift", Kind.Solid }, { "ice_floe", Kind.Water },
        { "ice_house", Kind.Backdrop },
        { "storm_lamp", Kind.Solid }, { "lantern_buoy", Kind.Water },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void CollidersMatchWhatTheBallCanTouch(string template, Kind kind)
    {
        using var level = new LevelFixture();
        var at = new Vector3(150, 0, 150);
        var root = SceneManager.Instantiate(template, at);
        var renderers = new List<(SceneObject Obj, Vector3 Min, Vector3 Max)>();
        var colliders = new List<(Vector3 Min, Vector3 Max)>();
        Walk(root, renderers, colliders);
        Assert.NotEmpty(renderers);

        switch (kind)
        {
            case Kind.Solid:
                Assert.NotEmpty(colliders);
                foreach (var (obj, min, max) in renderers)
                {
                    bool reachable = max.Y - at.Y > 0.05f && min.Y - at.Y < BallHeight;
                    if (!reachable)
                    {
                        continue;
                    }
                    var c = (min + max) * 0.5f;
                    Assert.True(colliders.Any(b => c.X > b.Min.X - 0.15f && c.X < b.Max.X + 0.15f && c.Z > b.Min.Z - 0.15f && c.Z < b.Max.Z + 0.15f),
                        $"{template}: {obj.Name} can be touched but stands outside every collider");
                }
                // A solid piece stands on the deck and is not hidden in it.
                Assert.True(colliders.Max(b => b.Max.Y) - at.Y > 0.2f, $"{template}: its collider is too low to stop the ball");
                break;
            case Kind.Flat:
                Assert.Empty(colliders);
                Assert.All(renderers, r => Assert.True(r.Max.Y - at.Y < 0.05f, $"{template}: {r.Obj.Name} sticks up from the deck"));
                break;
            case Kind.Water:
            case Kind.Backdrop:
                Assert.Empty(colliders);
                break;
        }
    }

    private static void Walk(SceneObject obj, List<(SceneObject, Vector3, Vector3)> renderers, List<(Vector3, Vector3)> colliders)
    {
        var world = obj.Transform.WorldMatrix;
        if (obj.GetComponent<MeshRenderer>() is { Mesh: not null })
        {
            var (min, max) = Bounds(world, Vector3.Zero, Vector3.One);
            renderers.Add((obj, min, max));
        }
        if (obj.GetComponent<BoxCollider>() is { } box)
        {
            colliders.Add(Bounds(world, box.Center, box.Size));
        }
        else if (obj.GetComponent<Collider>() is not null)
        {
            colliders.Add(Bounds(world, Vector3.Zero, Vector3.One));
        }
        foreach (var child in obj.Children)
        {
            Walk(child, renderers, colliders);
        }
    }

    /// <summary>World bounds of a local box (centre, full size) under a world matrix.</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(Matrix4x4 world, Vector3 center, Vector3 size)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = center + size * 0.5f * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var p = Vector3.Transform(corner, world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
