/*
 * Checks how a fan's hum follows the ball's distance, where its clip comes from and what happens
 * when the ball or sound manager is missing. The fan updates its Hum source as frames run, so each
 * test steps the world before reading it. PropsWorld.EmptyLevel has no sound manager of its own;
 * the clip test loads Home first to get one.
 */
using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Game.Ball;
using HarborRoll.Game.Home;
using HarborRoll.Game.Props;

namespace HarborRoll.Game.Tests.Props;

public sealed class FanTests
{
    /// <summary>
    /// The rows cover the edges of the rule: exactly 7 units is already silent, 0.5 would give 1 /
    /// 0.5 = 2 but is capped at 1, and 0 gives full volume.
    /// </summary>
    [Theory]
    [InlineData(7f, 0f)]
    [InlineData(9f, 0f)]
    [InlineData(6.5f, 1f / 6.5f)]
    [InlineData(2f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0f, 1f)]
    public void VolumeIsOneOverTheDistanceToTheBallInsideSevenUnits(float distance, float expected)
    {
        using var world = new PropsWorld();
        world.Load(PropsWorld.EmptyLevel);
        var ball = world.Create("Ball", new Vector3(1f, 0.5f, 1f));
        // The direction (3, 0, 4) normalises to (0.6, 0, 0.8), so distance 7 offsets the fan by
        // (4.2, 0, 5.6) and both axes count.
        var fan = world.Create("Fan", new Vector3(1f, 0.5f, 1f) + Vector3.Normalize(new Vector3(3f, 0f, 4f)) * distance).AddComponent<fanManager>();
        world.Step();
        Assert.NotNull(fan.Hum);
        Assert.True(fan.Hum!.Loop);
        Assert.Equal(expected, fan.Hum.Volume, 5);

        // It follows the ball as it moves.
        ball.Transform.Position = fan.Transform.Position + new Vector3(0f, 0f, 4f);
        world.Step();
        Assert.Equal(0.25f, fan.Hum.Volume, 5);
    }

    [Fact]
    public void FansHumTheSoundManagersClipAndIgnoreTheMasterVolume()
    {
        using var world = new PropsWorld();
        world.Load(PropsWorld.Home);
        // The sound manager made in Home must survive this scene change, or the lookup below finds
        // nothing.
        world.ChangeScene(PropsWorld.EmptyLevel);
        var manager = SceneManager.FindComponent<SoundManager>()!;
        SoundManager.volume = 0f;

        world.Create("Ball", Vector3.Zero);
        var fan = world.Create("Fan", new Vector3(2f, 0f, 0f)).AddComponent<fanManager>();
        world.Step(3);

        Assert.Same(manager.fanClip, fan.Hum!.Clip);
        Assert.Equal("fan", fan.Hum.Clip!.Name);
        Assert.True(fan.Hum.IsPlaying);
        // Two units away gives 1 / 2, although the master volume of 0 has silenced the effect
        // source.
        Assert.Equal(0.5f, fan.Hum.Volume, 5);
        Assert.Equal(0f, manager.EffectSource!.Volume);
    }

    [Fact]
    public void WithoutASoundManagerOrABallTheFanIsQuiet()
    {
        using var world = new PropsWorld();
        world.Load(PropsWorld.EmptyLevel);
        var fan = world.Create("Fan", Vector3.Zero).AddComponent<fanManager>();
        world.Step(2);
        Assert.Null(fan.Hum!.Clip);
        Assert.False(fan.Hum.IsPlaying);
        Assert.Equal(0f, fan.Hum.Volume);
    }
}
