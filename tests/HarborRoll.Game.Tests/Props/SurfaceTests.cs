using System.Globalization;
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Tests.Props;

public sealed class SurfaceTests
{
    /// <summary>A long deck of the surface, as a level piece with that surface is made.</summary>
    private static string Deck(Surface surface) => string.Create(CultureInfo.InvariantCulture, $$"""
        { "name": "Deck", "position": [0, -0.15, 20], "scale": [6, 0.3, 60], "parent": "/Level",
          "components": [
            {"type": "BoxCollider", "Friction": {{surface.Friction}} }
            {{(surface.Bounce > 0f ? $", {{\"type\": \"Bumper\", \"Shape\": \"Pad\", \"Bounce\": {surface.Bounce}, \"Kick\": 0}}" : "")}}
          ] }
        """);

    /// <summary>Forward held 1 s from rest, then let go for 1 s: speed at the release, spin, and the roll after it.</summary>
    private static (float Speed, float Spin, float Rolled, float SpeedAfter) HoldAndRelease(Surface surface)
    {
        using var world = new MechWorld(Deck(surface));
        world.Step(20);
        world.HoldForward(60);
        float speed = world.Body.Velocity.Length();
        float spin = world.Body.AngularVelocity.Length();
        float from = world.Ball.Transform.Position.Z;
        world.Step(60);
        return (speed, spin, world.Ball.Transform.Position.Z - from, world.Body.Velocity.Length());
    }

    [Fact]
    public void OnIceTheBallSlidesGainsMoreFromAPushAndStillStopsWhenLetGo()
    {
        var deck = HoldAndRelease(Surfaces.Deck);
        var ice = HoldAndRelease(Surfaces.Ice);

        // On a deck the ball rolls (spin = speed / radius) and a second's hold gives 2.7 units/s.
        Assert.Equal(2.7f, deck.Speed, 0.1f);
        Assert.Equal(deck.Speed / 0.5f, deck.Spin, 0.2f);

        // On ice hardly any of the push goes into spin: about a quarter more speed.
        Assert.InRange(ice.Spin, 0f, deck.Spin / 2f);
        Assert.InRange(ice.Speed / deck.Speed, 1.15f, 1.4f);

        // The damping still acts: the released ball is down to under half its speed within a second.
        Assert.True(ice.SpeedAfter < ice.Speed / 2f, $"ice: {ice.SpeedAfter} after release from {ice.Speed}");
        Assert.InRange(ice.Rolled, deck.Rolled, deck.Rolled * 1.5f);
    }

    [Fact]
    public void ABallDroppedOnRubberBouncesBackUpAndOnADeckDoesNot()
    {
        // Dropped from 2 units above the deck (the level manager's damping slows the fall too).
        (float Down, float Up, float Height) Drop(Surface surface)
        {
            using var world = new MechWorld(Deck(surface), new Vector3(0f, 2.5f, 0f));
            float down = 0f;
            float up = 0f;
            float highest = 0.5f;
            for (int i = 0; i < 25; i++)
            {
                world.Step();
            }
            for (int i = 0; i < 60; i++)
            {
                world.Step();
                float vy = world.Body.Velocity.Y;
                if (up == 0f)
                {
                    down = Math.Max(down, -vy);
                }
                up = Math.Max(up, vy);
                if (up > 0f)
                {
                    highest = Math.Max(highest, world.Ball.Transform.Position.Y);
                }
            }
            return (down, up, highest - 0.5f);
        }

        var rubber = Drop(Surfaces.Rubber);
        Assert.InRange(rubber.Down, 4f, 4.6f);
        Assert.Equal(Surfaces.Rubber.Bounce * rubber.Down, rubber.Up, 0.1f);
        Assert.InRange(rubber.Height, 0.25f, 0.5f);
        var deck = Drop(Surfaces.Deck);
        Assert.True(deck.Up < 0.1f && deck.Height < 0.02f, $"deck: {deck}");
    }

    [Theory]
    [InlineData("ice", 0.03f)]
    [InlineData("rubber", 0.9f)]
    [InlineData("deck", 0.6f)]
    public void SurfacesAreFoundByName(string name, float friction)
    {
        Assert.Equal(friction, Surfaces.Find(name)!.Friction);
        Assert.Null(Surfaces.Find("lava"));
    }
}
