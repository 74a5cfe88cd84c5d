using System.Numerics;
using HarborRoll.Engine.Rendering;
using HarborRoll.Engine.Tests.Physics;

namespace HarborRoll.Engine.Tests.Rendering;

/// <summary>The frame's sky, fog, sun and water values with and without a scene environment.</summary>
public sealed class SceneEnvironmentTests : IDisposable
{
    private readonly PhysicsTestScene scene = new();

    /// <summary>The day look's own camera and sun, as a level sets them up without an environment.</summary>
    private (Camera Camera, DirectionalLight Sun) DayRig()
    {
        var cam = scene.Empty("Camera", new Vector3(0, 4.6f, -7.2f)).AddComponent<Camera>();
        Assert.True(Color.TryParseHex("#8FD3F5", out var sky));
        cam.Background = sky;
        var sunObject = scene.Empty("Sun", Vector3.Zero);
        sunObject.Transform.LocalEulerAngles = new Vector3(52, -38, 0);
        var sun = sunObject.AddComponent<DirectionalLight>();
        Assert.True(Color.TryParseHex("#FFF3DE", out var sunColor));
        Assert.True(Color.TryParseHex("#7F95AD", out var ambient));
        sun.Color = sunColor;
        sun.Intensity = 1.05f;
        sun.Ambient = ambient;
        return (cam, sun);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    private static void Near(Color expected, Color actual) =>
        Near(new Vector3(expected.R, expected.G, expected.B), new Vector3(actual.R, actual.G, actual.B));

    [Fact]
    public void AnEnvironmentLeftAtItsDefaultsLightsTheFrameAsTheDayRigDoes()
    {
        var (cam, sun) = DayRig();
        var eye = new Vector3(1, 2, 3);
        var plain = FrameLighting.From(cam, eye, sun, null, 1.5f);
        var env = scene.Empty("Look", Vector3.Zero).AddComponent<SceneEnvironment>();
        var withEnv = FrameLighting.From(cam, eye, sun, env, 1.5f);

        Near(plain.LightDirection, withEnv.LightDirection);
        Near(plain.LightColor, withEnv.LightColor);
        Near(plain.SkyAmbient, withEnv.SkyAmbient);
        Near(plain.GroundAmbient, withEnv.GroundAmbient);
        Near(plain.FogColor, withEnv.FogColor);
        Assert.True(Vector2.Distance(plain.FogRange, withEnv.FogRange) < 1e-3f, $"{plain.FogRange} vs {withEnv.FogRange}");
        Near(plain.SkyHorizon, withEnv.SkyHorizon);
        Near(plain.SkyTop, withEnv.SkyTop);
        Near(plain.SunDirection, withEnv.SunDirection);
        Near(Vector3.One, withEnv.WaterTint);
        Near(Vector3.One, plain.WaterTint);
    }

    [Fact]
    public void AnEnvironmentOverridesTheCameraAndTheSceneLight()
    {
        var (cam, sun) = DayRig();
        var env = scene.Empty("Look", Vector3.Zero).AddComponent<SceneEnvironment>();
        env.Sky = new Color(0.1f, 0.12f, 0.2f);
        env.SkyTop = new Color(0.02f, 0.03f, 0.08f);
        env.FogColor = new Color(0.15f, 0.16f, 0.22f);
        env.FogStart = 10f;
        env.FogEnd = 60f;
        env.SunPitch = 90f;
        env.SunColor = new Color(0.5f, 0.6f, 1f);
        env.SunIntensity = 0.4f;
        env.Ambient = new Color(0.2f, 0.2f, 0.3f);
        env.WaterTint = new Color(0.3f, 0.4f, 0.5f);

        var f = FrameLighting.From(cam, Vector3.Zero, sun, env, 0f);

        Near(env.Sky, f.SkyHorizon);
        Near(env.SkyTop, f.SkyTop);
        Near(new Vector3(0.15f, 0.16f, 0.22f), f.FogColor);
        Assert.Equal(new Vector2(10, 60), f.FogRange);
        Near(-Vector3.UnitY, f.SunDirection);
        Near(new Vector3(0.5f, 0.6f, 1f) * 0.4f * 0.85f, f.LightColor);
        Near(new Vector3(0.2f, 0.2f, 0.3f), f.SkyAmbient);
        Near(new Vector3(0.3f, 0.4f, 0.5f), f.WaterTint);

        // A fog that ends before it starts still has a range the shader can divide by.
        env.FogEnd = 5f;
        var g = FrameLighting.From(cam, Vector3.Zero, sun, env, 0f);
        Assert.True(g.FogRange.Y > g.FogRange.X);
    }

    [Theory]
    // The storm's close fog in its own colour, the frame's clear colour: nothing past its end is drawn.
    [InlineData("#1C2536", "#1C2536", 85f, 85f)]
    // A fog that ends past the camera's reach changes nothing.
    [InlineData("#A8E4FF", "#A8E4FF", 420f, 400f)]
    // Fog in another colour than the clear: what lies past it still shows as fog, so it is drawn.
    [InlineData("#1C2536", "#303A4A", 85f, 400f)]
    public void TheFrameDrawsNoFurtherThanWhereTheFogHidesEverythingInTheClearColour(string sky, string fog, float fogEnd, float expected)
    {
        var (cam, sun) = DayRig();
        cam.Far = 400f;
        var env = scene.Empty("Look", Vector3.Zero).AddComponent<SceneEnvironment>();
        Assert.True(Color.TryParseHex(sky, out env.Sky));
        Assert.True(Color.TryParseHex(fog, out env.FogColor));
        env.FogStart = 14f;
        env.FogEnd = fogEnd;
        var f = FrameLighting.From(cam, Vector3.Zero, sun, env, 0f);
        Assert.Equal(expected, SceneRenderer.VisibleFar(cam.Near, cam.Far, f), 3);

        // Without an environment the camera's background is both the clear and the fog, which ends at the far plane.
        Assert.Equal(400f, SceneRenderer.VisibleFar(cam.Near, cam.Far, FrameLighting.From(cam, Vector3.Zero, sun, null, 0f)), 3);
    }

    [Fact]
    public void TheQueueTakesTheFirstActiveEnvironment()
    {
        var queue = new RenderQueue();
        queue.Collect(scene.Host.Runtime.Scenes);
        Assert.Null(queue.Environment);

        var hidden = scene.Empty("Hidden", Vector3.Zero);
        hidden.AddComponent<SceneEnvironment>();
        hidden.SetActive(false);
        var shown = scene.Empty("Shown", Vector3.Zero).AddComponent<SceneEnvironment>();
        scene.Step();
        queue.Collect(scene.Host.Runtime.Scenes);
        Assert.Same(shown, queue.Environment);
    }

    public void Dispose() => scene.Dispose();
}
