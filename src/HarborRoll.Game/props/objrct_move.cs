using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Game.Ball;

namespace HarborRoll.Game.Props;

/// <summary>
/// Slides its object back and forth between <c>starty</c> and <c>endy</c> on one local axis: z when
/// <c>zpos</c> is set, else x when <c>ishorizontal</c> is set, else y. The move is kinematic (the
/// local position is written directly); the other two local coordinates are never touched.
/// </summary>
#pragma warning disable IDE1006 // class and field names are the ones the level files use
public sealed class objrct_move : Component
{
    /// <summary>Low end of the travel (local coordinate on the chosen axis).</summary>
    public float starty;

    /// <summary>High end of the travel; expected to be greater than <see cref="starty"/>.</summary>
    public float endy;

    private bool up;
    private bool down;

    /// <summary>Travel along local x (unless <see cref="zpos"/> is set).</summary>
    public bool ishorizontal;

    private float movespeed;

    /// <summary>Travel along local z; wins over <see cref="ishorizontal"/>.</summary>
    public bool zpos;
#pragma warning restore IDE1006

    /// <summary>Speed on the x and z axes, units per second.</summary>
    public const float SideSpeed = 1.8f;

    /// <summary>Speed on the y axis, units per second (the side speed does not apply to it).</summary>
    public const float VerticalSpeed = 0.6f;

    protected override void OnStart()
    {
        movespeed = SideSpeed;
    }

    /// <summary>The slide moves level geometry the ball rides and is pushed by, so it runs on the physics
    /// step: the platform is where the same run expects it at any frame rate.</summary>
    protected override void OnFixedStep(float deltaTime)
    {
        int axis = zpos ? 2 : ishorizontal ? 0 : 1;
        float speed = axis == 1 ? VerticalSpeed : movespeed;
        Vector3 local = Transform.LocalPosition;
        float c = Coordinate(local, axis);

        float moved = c;
        if (up && !down)
        {
            moved = Vec.MoveTowards(c, endy, speed * deltaTime);
        }
        else if (down && !up)
        {
            moved = Vec.MoveTowards(c, starty, speed * deltaTime);
        }
        if (moved != c)
        {
            Transform.LocalPosition = WithCoordinate(local, axis, moved);
            c = moved;
        }

        // Turn in the frame an end is reached; the low-end test comes second and wins when both hold.
        if (c >= endy)
        {
            up = false;
            down = true;
        }
        if (c <= starty)
        {
            up = true;
            down = false;
        }
    }

    private static float Coordinate(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    private static Vector3 WithCoordinate(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
