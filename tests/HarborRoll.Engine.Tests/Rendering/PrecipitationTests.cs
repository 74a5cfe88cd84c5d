/*
 * Steps a headless scene with a drifting camera and a Precipitation component, and follows the two
 * child sheets that component moves. Every frame checks where the sheets stand against the camera,
 * and that the lower one has either fallen by one frame's distance or wrapped back up. The camera
 * keeps its height, so changes in sheet height come from the fall alone.
 */
using System.Numerics;
using HarborRoll.Engine.Physics;
using HarborRoll.Engine.Rendering;
using HarborRoll.Engine.Tests.Physics;

namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>Rain sheets in front of a moving camera, headless.</summary>
public sealed class PrecipitationTests : IDisposable
{
    private readonly PhysicsTestScene scene = new();

    [Fact]
    public void TwoSheetsStayAheadOfTheCameraFallAndWrapWithoutEverLeavingTheViewUncovered()
    {
        BuiltInMeshes.Register();
        var cam = scene.Empty("Camera", new Vector3(3, 5, -7));
        cam.Transform.LocalEulerAngles = new Vector3(29, 90, 0);
        cam.AddComponent<Camera>();
        var rain = scene.Empty("Rain", Vector3.Zero).AddComponent<Precipitation>();
        rain.Mesh = AssetLibrary.FindMesh("rain");
        rain.Material = new Material { Name = "test_rain", Alpha = 0.5f };
        scene.Step(2);

        var sheets = rain.Owner.Children;
        Assert.Equal(2, sheets.Count);
        Assert.All(sheets, s => Assert.Null(s.GetComponent<Collider>()));
        Assert.All(sheets, s => Assert.False(s.GetComponent<MeshRenderer>()!.CastShadow));
        float lastLow = float.NaN;
        bool wrapped = false;
        for (int frame = 0; frame < 120; frame++)
        {
            // The camera drifts along its heading (+x when turned 90 degrees) like a camera following the ball.
            cam.Transform.Position += new Vector3(0.08f, 0, 0);
            scene.Step();
            var eye = cam.Transform.Position;
            // Only the heading counts: the camera also pitches by 29 degrees, yet the sheets stay
            // level with the eye's path along +x.
            var centre = eye + Vector3.UnitX * rain.Ahead;
            float low = sheets.Min(s => s.Transform.Position.Y);
            float high = sheets.Max(s => s.Transform.Position.Y);
            foreach (var s in sheets)
            {
                Assert.Equal(centre.X, s.Transform.Position.X, 3);
                Assert.Equal(centre.Z, s.Transform.Position.Z, 3);
                Assert.Equal(rain.Area, s.Transform.LossyScale);
            }
            // One sheet height apart, the two stack without a gap. With an area 10 high and the
            // eye at 5, sheets at 2 and 12 reach from -3 to 17, which covers the 0 to 10 needed.
            Assert.Equal(rain.Area.Y, high - low, 3);
            // Together the sheets always cover the volume's height around the camera.
            Assert.True(low - rain.Area.Y * 0.5f <= eye.Y - rain.Area.Y * 0.5f + 1e-3f && high + rain.Area.Y * 0.5f >= eye.Y + rain.Area.Y * 0.5f - 1e-3f);
            if (!float.IsNaN(lastLow))
            {
                float step = lastLow - low;
                // Falling lowers the lowest sheet, so a negative step means it went back to the
                // top; that frame has no fall distance to compare.
                if (step < 0f)
                {
                    wrapped = true;
                }
                else
                {
                    Assert.Equal(rain.Speed * scene.Host.FrameTime, step, 3);
                }
            }
            lastLow = low;
        }
        // Without a wrap in the 120 frames, the checks above would have seen plain falling only.
        Assert.True(wrapped, "the sheets never wrapped round");
    }

    public void Dispose() => scene.Dispose();
}
