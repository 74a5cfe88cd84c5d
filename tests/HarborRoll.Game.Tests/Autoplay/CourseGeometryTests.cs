/*
 * Checks how CourseGeometry turns the boxes of a loaded scene into ground, edges and distances.
 * The tests load the "straight" fixture, add boxes near x = 100 through Deck, and call
 * CourseGeometry.Of once those boxes exist. The expected heights and distances follow from the box
 * centres and sizes.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Engine.Physics;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Level;
using HarborRoll.Game.Tests.Level;

namespace HarborRoll.Game.Tests.Autoplay;

public sealed class CourseGeometryTests
{
    private static void Deck(Scene scene, string name, Vector3 centre, Vector3 size, string tag = SceneObject.DefaultTag)
    {
        var obj = scene.CreateObject(name);
        obj.Tag = tag;
        obj.Transform.Position = centre;
        obj.AddComponent<BoxCollider>().Size = size;
    }

    [Theory]
    [InlineData(0.3f, 3.0f)] // a crack the ball rolls over is no edge
    [InlineData(0.6f, 0.5f)] // a gap is: the edge is 0.5 ahead
    public void TheEdgeMarginLooksAcrossCracksButNotGaps(float gap, float margin)
    {
        using var level = new LevelFixture(scene: FixtureLevel.Scene, beforeLoad: h => FixtureLevel.Install(h, "straight"));
        var scene = SceneManager.ActiveScene!;
        // Near covers z -10 to 1 and Far begins at 1 + gap, both with their top at -0.25 + 0.25 =
        // 0. The ball at z 0.5 is 1 - 0.5 = 0.5 from Near's end; when the crack is bridged, the
        // answer is the 3 passed to EdgeDistance.
        Deck(scene, "Near", new Vector3(100, -0.25f, -4.5f), new Vector3(20, 0.5f, 11));
        Deck(scene, "Far", new Vector3(100, -0.25f, 1 + gap + 5), new Vector3(20, 0.5f, 10));
        var course = CourseGeometry.Of(scene);
        var ball = new Vector3(100, 0.5f, 0.5f);
        Assert.True(course.TryGround(ball.X, ball.Z, ball.Y, -1f, out float ground, out int index));
        Assert.Equal(0f, ground, 3);
        Assert.Equal("Near", course.Owner(index).Name);
        Assert.Equal(margin, course.EdgeDistance(ball, ground, 3f), 2);
    }

    [Fact]
    public void CuttersAreNotGroundAndAPointInsideABoxHasNoTopThere()
    {
        using var level = new LevelFixture(scene: FixtureLevel.Scene, beforeLoad: h => FixtureLevel.Install(h, "straight"));
        var scene = SceneManager.ActiveScene!;
        Deck(scene, "Floor", new Vector3(100, -0.25f, 0), new Vector3(4, 0.5f, 4));
        Deck(scene, "Blade", new Vector3(100, 0.3f, 0), new Vector3(1, 0.2f, 1), "cutter");
        Deck(scene, "Wall", new Vector3(101.5f, 1f, 0), new Vector3(0.5f, 2f, 4));
        var course = CourseGeometry.Of(scene);
        Assert.True(course.TryGround(100, 0, 1f, -1f, out float under, out int i));
        Assert.Equal("Floor", course.Owner(i).Name);
        Assert.Equal(0f, under, 3);
        // The wall spans y 0 to 2, so a probe from height 1 starts inside it and gets the floor's
        // top at 0.
        Assert.True(course.TryGround(101.5f, 0, 1f, -1f, out float inWall, out int j));
        Assert.Equal("Floor", course.Owner(j).Name);
        Assert.Equal(0f, inWall, 3);
        // Cutters stay in the course although TryGround passes over them. The blade's top is at
        // 0.3 + 0.1 = 0.4, so a point at 0.9 is 0.5 away.
        Assert.Equal(0.5f, course.Distance(Enumerable.Range(0, course.Count).First(k => course.Owner(k).Name == "Blade"), new Vector3(100, 0.9f, 0)), 3);
    }
}
