/*
 * Checks how transforms turn Euler angles into directions and back, how parents affect children,
 * and two numeric helpers in `Vec`. Most cases work on a bare `SceneObject`; the reparenting test
 * creates an `EngineRuntime`, because it also looks at a scene's root objects, and disposes it
 * even when an assertion fails.
 */
using System.Numerics;

namespace HarborRoll.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The comparison is exact. 725 loses two full turns and gives 5. For -0.0000001, adding 360 in
    /// single precision rounds to 360 itself, which still has to read back as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(359f, 359f)]
    [InlineData(360f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(-360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-0.0000001f, 0f)]
    public void YawReadsBackInZeroTo360(float set, float expected)
    {
        var o = new SceneObject("holder");
        o.Transform.LocalEulerAngles = new Vector3(0, set, 0);
        Assert.Equal(expected, o.Transform.EulerAngles.Y);
    }

    /// <summary>
    /// Yaw 0 faces +Z and yaw 90 faces +X. The check needs a tolerance because the float cosine of
    /// 90 degrees is not exactly zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(270f, -1f, 0f, 0f)]
    public void YawTurnsForwardTowardsRight(float yaw, float fx, float fy, float fz)
    {
        var o = new SceneObject("holder");
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        Assert.True(Vec.ApproxEqual(new Vector3(fx, fy, fz), o.Transform.Forward) || Vector3.Distance(new Vector3(fx, fy, fz), o.Transform.Forward) < 1e-5f);
        // Right is always forward turned a further quarter.
        var expectedRight = Vector3.Cross(Vector3.UnitY, o.Transform.Forward);
        Assert.True(Vector3.Distance(expectedRight, o.Transform.Right) < 1e-5f);
    }

    [Fact]
    public void RotationsReadBackAfterQuaternionChanges()
    {
        var o = new SceneObject("x");
        o.Transform.LocalEulerAngles = new Vector3(20, 30, 40);
        // A turn by zero degrees changes nothing in space but goes through the rotation call, so
        // the angles must survive it to three decimals.
        o.Transform.RotateLocal(Vector3.UnitY, 0f);
        var e = o.Transform.LocalEulerAngles;
        Assert.Equal(20f, e.X, 3);
        Assert.Equal(30f, e.Y, 3);
        Assert.Equal(40f, e.Z, 3);
    }

    [Fact]
    public void ReparentingKeepsWorldPositionAndRotation()
    {
        var runtime = new EngineRuntime(new ScriptedInput(), new PreferenceStore());
        try
        {
            var scene = runtime.Scenes.Persistent;
            var parent = scene.CreateObject("platform");
            parent.Transform.LocalPosition = new Vector3(5, 1, -2);
            parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
            parent.Transform.LocalScale = new Vector3(2, 1, 2);
            var ball = scene.CreateObject("ball");
            ball.Transform.Position = new Vector3(6, 2, -1);
            ball.Transform.LocalEulerAngles = new Vector3(0, 45, 0);

            // The parent is turned and scaled, so keeping the world position takes a new local
            // one. The offset (1, 1, 1) becomes (-1, 1, 1) in the parent's axes, and (-0.5, 1,
            // 0.5) after dividing by its scale; the local yaw becomes -45.
            ball.SetParent(parent);
            Assert.Same(parent, ball.Parent);
            Assert.True(Vector3.Distance(new Vector3(6, 2, -1), ball.Transform.Position) < 1e-4f);
            Assert.Equal(45f, ball.Transform.EulerAngles.Y, 3);

            // Shows that the ball now follows its parent: world X goes from 6 to 7.
            parent.Transform.LocalPosition += new Vector3(1, 0, 0);
            Assert.True(Vector3.Distance(new Vector3(7, 2, -1), ball.Transform.Position) < 1e-4f);

            ball.SetParent(null);
            Assert.Null(ball.Parent);
            Assert.True(Vector3.Distance(new Vector3(7, 2, -1), ball.Transform.Position) < 1e-4f);
            Assert.Contains(ball, scene.RootObjects);
        }
        finally
        {
            runtime.Dispose();
        }
    }

    [Fact]
    public void VersionChangesWhenAnAncestorMoves()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        parent.AddChildInternal(child);
        // Only the parent is changed below; the child's own local values stay as they are, yet its
        // version must differ.
        int before = child.Transform.Version;
        parent.Transform.LocalPosition = Vector3.One;
        Assert.NotEqual(before, child.Transform.Version);
    }

    /// <summary>
    /// The squares are about 0.98e-10 and 1.02e-10, so the limit lies between them, near a distance
    /// of 0.00001.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.0000099f, true)]
    [InlineData(0f, 0.0000101f, false)]
    public void VectorEqualityUsesSquaredDistance(float a, float b, bool equal)
    {
        Assert.Equal(equal, Vec.ApproxEqual(new Vector3(a, 0, 0), new Vector3(b, 0, 0)));
    }

    /// <summary>
    /// These are plain numbers, not angles: from 359 to 0 with step 10 the result is 349, not a
    /// short hop over 360. From 88 to 90 with step 2.5 the move stops at the target.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 150f / 60f, 2.5f)]
    [InlineData(88f, 90f, 2.5f, 90f)]
    [InlineData(5f, 0f, 2.5f, 2.5f)]
    [InlineData(359f, 0f, 10f, 349f)]
    public void MoveTowardsNeverWraps(float current, float target, float step, float expected)
    {
        Assert.Equal(expected, Vec.MoveTowards(current, target, step), 4);
    }
}
