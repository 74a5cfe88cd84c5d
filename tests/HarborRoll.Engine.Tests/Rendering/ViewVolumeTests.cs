/*
 * Builds view volumes from an eye, two directions, depths and a lens, then asks MaySee about
 * spheres placed by hand so that the expected answer follows from simple geometry. A second group
 * of checks feeds ViewVolume.Sphere a box and a matrix and compares the returned centre and radius
 * with the carried corners. The tests share just the lens constant, and no window is opened.
 */
using System.Numerics;
using HarborRoll.Engine.Rendering;

namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>Which spheres the camera's view may show: a 60° vertical view at 16:9 from the origin, 0.1 to
/// 100 units deep.</summary>
public sealed class ViewVolumeTests
{
    /// <summary>
    /// Half the vertical angle: tan 30° is about 0.577, so at depth 10 the view reaches 5.77 up
    /// and, times 16/9, 10.26 sideways.
    /// </summary>
    private static readonly float TanHalf = MathF.Tan(MathF.PI / 6f);

    /// <summary>
    /// A centre may lie outside while its sphere reaches in: x = 11 at depth 10 is about 0.5 from
    /// the side plane, under the radius of 1, but y = 8 is about 1.9 from the top plane. At depth
    /// 150, a radius of 60 reaches back to 90, inside the far limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]
    [InlineData(0f, 0f, -10f, 1f, false)]
    [InlineData(0f, 0f, -0.5f, 1f, true)]
    [InlineData(0f, 0f, 150f, 1f, false)]
    [InlineData(0f, 0f, 150f, 60f, true)]
    [InlineData(20f, 0f, 10f, 1f, false)]
    [InlineData(-20f, 0f, 10f, 1f, false)]
    [InlineData(11f, 0f, 10f, 1f, true)]
    [InlineData(0f, 8f, 10f, 1f, false)]
    [InlineData(0f, -8f, 10f, 1f, false)]
    [InlineData(0f, 6f, 10f, 1f, true)]
    [InlineData(-40f, 30f, -20f, 80f, true)]
    public void OnlySpheresWhollyOutsideAreLeftOut(float x, float y, float z, float radius, bool seen)
    {
        var view = new ViewVolume(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 0.1f, 100f, TanHalf, 16f / 9f);
        Assert.Equal(seen, view.MaySee(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void TheVolumeTurnsWithTheCameraAndTheDefaultSeesEverything()
    {
        var eye = new Vector3(5f, 2f, 5f);
        var view = new ViewVolume(eye, Vector3.UnitX, Vector3.UnitY, 0.1f, 100f, TanHalf, 16f / 9f);
        Assert.True(view.MaySee(eye + new Vector3(10f, 0f, 0f), 0.5f));
        Assert.False(view.MaySee(eye + new Vector3(0f, 0f, 10f), 0.5f));
        Assert.False(view.MaySee(eye + new Vector3(-10f, 0f, 0f), 0.5f));
        // The sphere just refused behind the eye is accepted by a volume whose fields are all
        // zero.
        Assert.True(default(ViewVolume).MaySee(eye + new Vector3(-10f, 0f, 0f), 0.5f));
    }

    [Fact]
    public void ASphereHoldsTheWholeCarriedBox()
    {
        var world = Matrix4x4.CreateScale(2f, 4f, 6f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f) * Matrix4x4.CreateTranslation(10f, -3f, 7f);
        var (centre, radius) = ViewVolume.Sphere(new Vector3(-0.5f), new Vector3(0.5f), world);
        Assert.Equal(new Vector3(10f, -3f, 7f), centre);
        // The unit box scaled by 2, 4, 6 has half sides 1, 2, 3; turning and moving leave the half
        // diagonal at √14, about 3.742.
        Assert.Equal(MathF.Sqrt(1f + 4f + 9f), radius, 3);
        // A parent's scale across a turned child skews the box; every corner still lies inside.
        var skewed = Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateScale(1f, 1f, 5f);
        var (c2, r2) = ViewVolume.Sphere(new Vector3(-1f), new Vector3(1f), skewed);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the sign on x, y and z, so i = 5 gives (1, -1, 1).
            var corner = new Vector3((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f);
            Assert.True(Vector3.Distance(Vector3.Transform(corner, skewed), c2) <= r2 + 1e-4f);
        }
    }
}
