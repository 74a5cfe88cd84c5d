/*
 * Checks the light, fog and sea colours that each chapter's look template puts into a level. Plain
 * loads a small fixture level without a look, and Place adds one template to it and returns its
 * SceneEnvironment for comparison. The tests compare harbour with the level's own camera and sun,
 * compare the looks with each other, and compare real levels with the harbour template.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Rendering;
using HarborRoll.Game.Tests.Level;

namespace HarborRoll.Game.Tests.Level;

/// <summary>The six chapter looks, placed as templates in a small level that has no look of its own
/// (so the camera and sun still hold the level's plain daylight).</summary>
public sealed class ChapterLookTests
{
    /// <summary>
    /// Storm has to stay last: the night check takes the final entry.
    /// </summary>
    public static readonly string[] Looks = ["harbour", "timber", "market", "windy", "ice", "storm"];

    /// <summary>
    /// The fixture has to replace the build list entry before loading, or the real level would
    /// open.
    /// </summary>
    private static LevelFixture Plain() =>
        new(scene: FixtureLevel.Scene, beforeLoad: h => FixtureLevel.Install(h, "clean_corner"));

    private static SceneEnvironment Place(LevelFixture level, string look)
    {
        var obj = SceneManager.Instantiate("look_" + look, Vector3.Zero);
        level.Step();
        var env = obj.GetComponent<SceneEnvironment>();
        Assert.NotNull(env);
        // The environment found by a scene-wide search must be the one just placed; otherwise a
        // different look could be the one in force.
        Assert.Same(env, SceneManager.FindComponent<SceneEnvironment>());
        return env;
    }

    [Fact]
    public void TheHarbourLookIsTheLevelsOwnDayLight()
    {
        using var level = Plain();
        // Proves the level starts without a look, so the camera and sun values below are its own
        // daylight.
        Assert.Null(SceneManager.FindComponent<SceneEnvironment>());
        var cam = level.Harness.Find("Camera").GetComponent<Camera>()!;
        var sun = level.Harness.Find("Sun");
        var light = sun.GetComponent<DirectionalLight>()!;
        var env = Place(level, "harbour");

        Assert.Equal(cam.Background, env.Sky);
        Assert.Equal(cam.Background, env.FogColor);
        Assert.Equal(light.Color, env.SunColor);
        Assert.Equal(light.Intensity, env.SunIntensity);
        Assert.Equal(light.Ambient, env.Ambient);
        Assert.True(Vector3.Distance(sun.Transform.Forward, env.SunDirection) < 1e-4f);
        // Fog starts at 30 percent of the camera's far distance and is complete at the far
        // distance itself.
        Assert.Equal(cam.Far * 0.3f, env.FogStart, 0.01f);
        Assert.Equal(cam.Far, env.FogEnd, 0.01f);
    }

    [Fact]
    public void EveryChapterHasItsOwnSkyFogAndSea()
    {
        var seen = new List<(string Look, Color Sky, Color Water, float Fog)>();
        foreach (var look in Looks)
        {
            // A fresh level for each look, so that two environments never stand side by side.
            using var level = Plain();
            var env = Place(level, look);
            Assert.True(env.FogEnd > env.FogStart, $"{look}: the fog ends before it starts");
            Assert.True(env.SunPitch is > 0 and <= 90, $"{look}: the sun shines from below the horizon");
            seen.Add((look, env.Sky, env.WaterTint, env.FogStart));
        }
        for (int i = 0; i < seen.Count; i++)
        {
            // Starting at i + 1 compares each pair once, 15 pairs for six looks; sharing either
            // colour is enough to fail.
            for (int j = i + 1; j < seen.Count; j++)
            {
                Assert.False(seen[i].Sky == seen[j].Sky || seen[i].Water == seen[j].Water,
                    $"{seen[i].Look} and {seen[j].Look} share a sky or a sea colour");
            }
        }
        // Night is dark and closes in.
        var storm = seen[^1];
        Assert.True(storm.Sky.R + storm.Sky.G + storm.Sky.B < 0.5f);
        Assert.True(storm.Fog < seen.Where(s => s.Look != "storm").Min(s => s.Fog));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(7)]
    public void TheHarbourWalkLevelsCarryTheHarbourLook(int number)
    {
        Color sky, water;
        // The colours are copied out and this level is disposed before the real one loads, so the
        // two never run together.
        using (var plain = Plain())
        {
            var harbour = Place(plain, "harbour");
            (sky, water) = (harbour.Sky, harbour.WaterTint);
        }
        // Scene numbers run one ahead of level numbers: level 1 is scene 2.
        using var level = new LevelFixture(scene: number + 1);
        var env = SceneManager.FindComponent<SceneEnvironment>();
        Assert.NotNull(env);
        Assert.Equal("Look", env.Name);
        Assert.Equal(sky, env.Sky);
        Assert.Equal(water, env.WaterTint);
    }
}
