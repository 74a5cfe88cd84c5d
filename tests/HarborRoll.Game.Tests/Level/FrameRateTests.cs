using System.Numerics;
using HarborRoll.Engine;
using HarborRoll.Game.Autoplay;
using HarborRoll.Game.Home;
using HarborRoll.Game.Level;

namespace HarborRoll.Game.Tests.Level;

/// <summary>
/// The ball rolls the same whatever the frame rate: level 1 in the headless host at 30, 144 and 240
/// frames per second gives the held-button speeds, the roll-out after a release and the joystick and
/// tilt top speeds of 60 frames per second, within 3%; the route bot, which presses the buttons on the
/// physics step, reaches the boat in the same time.
/// </summary>
public sealed class FrameRateTests
{
    /// <summary>Where the straight run along the first boardwalk starts (the back of the start pier).</summary>
    private static readonly Vector3 RunStart = new(0f, 0.5f, -2.5f);

    private const double SettleSeconds = 0.5;

    public sealed record Figures(float HeldOneSecond, float HeldTwoSeconds, float RolledAfterRelease, float JoystickTop, float TiltTop)
    {
        public override string ToString() =>
            $"held 1 s {HeldOneSecond:0.000}, held 2 s {HeldTwoSeconds:0.000}, rolled {RolledAfterRelease:0.000}, joystick {JoystickTop:0.000}, tilt {TiltTop:0.000}";
    }

    private static readonly Lazy<Figures> AtSixty = new(() => Measure(60));

    private static readonly Lazy<double> BotAtSixty = new(() => BotSeconds(60));

    /// <summary>The route bot's time to the boat on level 1 at the given frame rate.</summary>
    private static double BotSeconds(int fps)
    {
        var output = new StringWriter();
        var session = new AutoplaySession([1], output);
        using var level = new LevelFixture(frameTime: 1f / fps, beforeLoad: h => session.Attach(h.Runtime));
        Assert.True(level.Harness.Host.StepUntil(() => session.IsFinished, fps * 70), output.ToString());
        var result = Assert.Single(session.Results);
        Assert.True(result.Completed, output.ToString());
        Assert.Equal(0, result.LivesLost);
        return result.Seconds;
    }

    private static float Speed(LevelFixture level) => level.Body.Velocity.Length();

    private static LevelFixture Level(int fps, bool joystick = false, bool tilt = false) => new(frameTime: 1f / fps, beforeLoad: _ =>
    {
        HomeManager.forButton = !joystick && !tilt;
        HomeManager.forJoystick = joystick;
        HomeManager.forAcceleration = tilt;
    });

    /// <summary>Puts the ball at the start of the run and lets it come to rest there.</summary>
    private static void Settle(LevelFixture level)
    {
        level.Body.Owner.Transform.Position = RunStart;
        level.Body.Velocity = Vector3.Zero;
        level.Harness.StepSeconds(SettleSeconds);
    }

    /// <summary>Steps for the given seconds and gives the highest speed seen.</summary>
    private static float TopSpeedOver(LevelFixture level, double seconds)
    {
        float top = 0f;
        int frames = (int)Math.Ceiling(seconds / level.Dt - 1e-6);
        for (int i = 0; i < frames; i++)
        {
            level.Step();
            top = MathF.Max(top, Speed(level));
        }
        return top;
    }

    internal static Figures Measure(int fps)
    {
        float one, two, rolled, joystickTop, tiltTop;
        using (var level = Level(fps))
        {
            Settle(level);
            level.Manager.forwardDown();
            level.Harness.StepSeconds(1);
            one = Speed(level);
            level.Harness.StepSeconds(1);
            two = Speed(level);
            float releasedAt = level.Body.Owner.Transform.Position.Z;
            level.Manager.forwardUp();
            level.Harness.StepSeconds(5);
            rolled = level.Body.Owner.Transform.Position.Z - releasedAt;
            Assert.True(Speed(level) < 0.05f, $"still rolling at {Speed(level)} after 5 s");
            Assert.Equal(5, GameManager.lifeInt);
        }
        using (var level = Level(fps, joystick: true))
        {
            Settle(level);
            level.Ball.verticalJoystick!.SetDeflection(new Vector2(0f, 1f));
            joystickTop = TopSpeedOver(level, 3.5);
            Assert.Equal(5, GameManager.lifeInt);
        }
        using (var level = Level(fps, tilt: true))
        {
            Settle(level);
            level.Harness.Input.Acceleration = new Vector3(0f, 1f, 0f);
            tiltTop = TopSpeedOver(level, 3.5);
            Assert.Equal(5, GameManager.lifeInt);
        }
        return new Figures(one, two, rolled, joystickTop, tiltTop);
    }

    private static void AssertWithin3Percent(float expected, float actual, string what, Figures at60, Figures measured) =>
        Assert.True(MathF.Abs(actual - expected) <= 0.03f * MathF.Abs(expected),
            $"{what}: {actual:0.000} against {expected:0.000} at 60 fps\n  60 fps: {at60}\n  this:   {measured}");

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    [InlineData(240)]
    public void RollingMatchesSixtyFramesPerSecond(int fps)
    {
        var reference = AtSixty.Value;
        var measured = Measure(fps);
        AssertWithin3Percent(reference.HeldOneSecond, measured.HeldOneSecond, "speed after 1 s held", reference, measured);
        AssertWithin3Percent(reference.HeldTwoSeconds, measured.HeldTwoSeconds, "speed after 2 s held", reference, measured);
        AssertWithin3Percent(reference.RolledAfterRelease, measured.RolledAfterRelease, "distance rolled after the release", reference, measured);
        AssertWithin3Percent(reference.JoystickTop, measured.JoystickTop, "joystick top speed", reference, measured);
        AssertWithin3Percent(reference.TiltTop, measured.TiltTop, "tilt top speed", reference, measured);
    }

    [Fact]
    public void SixtyFramesPerSecondKeepsTheGamesFeel()
    {
        var f = AtSixty.Value;
        // The held push grows every step, so the ball is faster after 2 s than after 1 s; the rolling
        // ball under the joystick's full push against the damping levels off near 5.6 units per second,
        // under the tilt (500 against 600) a sixth lower.
        Assert.True(f.HeldTwoSeconds > 2f * f.HeldOneSecond, f.ToString());
        Assert.InRange(f.JoystickTop, 5.3f, 5.9f);
        Assert.InRange(f.TiltTop / f.JoystickTop, 0.8f, 0.87f);
        Assert.True(f.RolledAfterRelease > 1f, f.ToString());
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void TheRouteBotTakesTheSameTimeAtAnyFrameRate(int fps)
    {
        double reference = BotAtSixty.Value;
        double seconds = BotSeconds(fps);
        Assert.True(Math.Abs(seconds - reference) <= 0.03 * reference, $"{seconds:0.00} s at {fps} fps against {reference:0.00} s at 60 fps");
    }
}
