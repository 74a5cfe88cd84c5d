/*
 * Pins down the motion of the simple prop scripts: objrct_move, which shuttles an object between
 * two ends on one axis, and the spinners cuttur_roter and coinroted. Each test loads the empty
 * level of a PropsWorld, adds an object with the script, steps the world for a known time and
 * compares the result with speed times time. The world has to be loaded before objects are
 * created, since they go into the active scene.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Tests.Props;

public sealed class MoverTests
{
    /// <summary>
    /// Sets the fields after AddComponent but before any frame is stepped, so the mover's first
    /// update already sees them. The world is returned undisposed; the caller has to put it in a
    /// using block.
    /// </summary>
    private static (PropsWorld World, SceneObject Obj) MakeMover(Vector3 start, float starty, float endy, bool horizontal = false, bool z = false)
    {
        var world = new PropsWorld();
        world.Load(PropsWorld.EmptyLevel);
        var level = SceneManager.FindWithTag("Level")!;
        var obj = world.Create("Mover", start, level);
        var mover = obj.AddComponent<objrct_move>();
        mover.starty = starty;
        mover.endy = endy;
        mover.ishorizontal = horizontal;
        mover.zpos = z;
        return (world, obj);
    }

    /// <summary>
    /// oneWaySeconds is the distance over the speed: 3 / 0.6 = 5 s and 3.6 / 1.8 = 2 s. The last
    /// two rows show that z picks the axis whatever horizontal says.
    /// </summary>
    [Theory]
    // axis 1: vertical at 0.6 units/s; 0 and 2: horizontal and z at 1.8 units/s.
    [InlineData(false, false, 3f, 1, 5.0)]
    [InlineData(true, false, 3.6f, 0, 2.0)]
    [InlineData(true, true, 3.6f, 2, 2.0)]
    [InlineData(false, true, 3.6f, 2, 2.0)]
    public void ShuttlesBetweenTheEndsOnTheChosenAxis(bool horizontal, bool z, float endy, int axis, double oneWaySeconds)
    {
        var (world, obj) = MakeMover(new Vector3(0f, 0f, 0f), 0f, endy, horizontal, z);
        using (world)
        {
            // The Vector3 indexer: 0 is X, 1 is Y, 2 is Z.
            float Coord() => obj.Transform.LocalPosition[axis];

            int there = world.FramesUntil(() => Coord() >= endy, 1000);
            // The margin of 0.04 s is a little over two frames at 60 a second, enough for rounding
            // in the summed steps.
            Assert.InRange(there * world.FrameTime, oneWaySeconds - 0.04, oneWaySeconds + 0.04);
            // Exact equality: the mover must stop on the end itself, not a fraction of a step past
            // it.
            Assert.Equal(endy, Coord());

            int back = world.FramesUntil(() => Coord() <= 0f, 1000);
            Assert.InRange(back * world.FrameTime, oneWaySeconds - 0.04, oneWaySeconds + 0.04);
            Assert.Equal(0f, Coord());

            // The other two coordinates never change.
            for (int other = 0; other < 3; other++)
            {
                if (other != axis)
                {
                    Assert.Equal(0f, obj.Transform.LocalPosition[other]);
                }
            }

            // And it sets off again.
            world.StepSeconds(0.5);
            Assert.True(Coord() > 0f);
        }
    }

    [Fact]
    public void StartingAboveTheHighEndItHeadsForTheLowEnd()
    {
        var (world, obj) = MakeMover(new Vector3(0f, 4f, 0f), 0f, 3f);
        using (world)
        {
            world.StepSeconds(1);
            Assert.True(obj.Transform.LocalPosition.Y < 4f);
            int frames = world.FramesUntil(() => obj.Transform.LocalPosition.Y <= 0f, 1000);
            // The 60 frames are the second already stepped above. The whole way from 4 down to 0
            // at 0.6 units a second takes about 6.67 s, or 400 frames.
            Assert.InRange((frames + 60) * world.FrameTime, 4f / 0.6f - 0.05, 4f / 0.6f + 0.05);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void StartingStrictlyBetweenTheEndsItNeverMoves(bool horizontal, bool z)
    {
        // One on each axis, so the start lies between the ends 0 and 3 whichever axis the row
        // selects.
        var start = new Vector3(1f, 1f, 1f);
        var (world, obj) = MakeMover(start, 0f, 3f, horizontal, z);
        using (world)
        {
            world.StepSeconds(10);
            Assert.Equal(start, obj.Transform.LocalPosition);
        }
    }

    [Fact]
    public void TravelIsInLocalCoordinatesOfTheParent()
    {
        var world = new PropsWorld();
        using (world)
        {
            world.Load(PropsWorld.EmptyLevel);
            var holder = world.Create("Holder", new Vector3(10f, 5f, 0f));
            var obj = world.Create("Mover", Vector3.Zero, holder);
            var mover = obj.AddComponent<objrct_move>();
            mover.endy = 3.6f;
            mover.ishorizontal = true;
            world.StepSeconds(1.5);
            Assert.Equal(5f, obj.Transform.Position.Y);
            // The ends are local, so the holder at X = 10 shifts the range to 10 to 13.6. After
            // 1.5 s at 1.8 units a second the mover should be near 12.7.
            Assert.InRange(obj.Transform.Position.X, 11f, 13.6f);
        }
    }

    /// <summary>
    /// Expected angles are taken modulo a full turn: 500 degrees after one second is 140, while
    /// half a second gives a plain 250.
    /// </summary>
    [Theory]
    // cuttur_roter: 500 degrees a second about local y; coinroted: 30 degrees a second about local z.
    [InlineData(true, 1.0, 140f)]
    [InlineData(true, 0.5, 250f)]
    [InlineData(false, 1.0, 30f)]
    [InlineData(false, 4.0, 120f)]
    public void SpinnersTurnAboutTheirOwnAxis(bool cutter, double seconds, float expectedDegrees)
    {
        var world = new PropsWorld();
        using (world)
        {
            world.Load(PropsWorld.EmptyLevel);
            var obj = world.Create("Spinner", Vector3.Zero);
            if (cutter)
            {
                obj.AddComponent<cuttur_roter>();
            }
            else
            {
                obj.AddComponent<coinroted>();
            }
            world.StepSeconds(seconds);
            var axis = cutter ? Vector3.UnitY : Vector3.UnitZ;
            var expected = Quaternion.CreateFromAxisAngle(axis, Vec.ToRadians(expectedDegrees));
            // A quaternion and its negative describe the same rotation, hence the absolute value.
            // The dot product is the cosine of half the angle between the two, so 0.99999 allows
            // about half a degree of error.
            float dot = MathF.Abs(Quaternion.Dot(expected, obj.Transform.LocalRotation));
            Assert.True(dot > 0.99999f, $"rotation {obj.Transform.LocalEulerAngles} is not {expectedDegrees} degrees about {axis}");
        }
    }
}
