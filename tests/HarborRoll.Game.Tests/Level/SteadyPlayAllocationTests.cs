using HarborRoll.Engine;
using HarborRoll.Game.Level;
using HarborRoll.Game.Tests.Level;

namespace HarborRoll.Game.Tests.Level;

/// <summary>
/// Steady play allocates nothing. Every level of the build list: the ball at its start with a tap each
/// way, the level's props (movers, path followers, cutters, fans, spinners) running, over 4 s after 2 s
/// of warm-up. And level 1 with a four-digit gem balance, the ball rolled back and forth
/// on the start pier with the arrow keys (the level manager's direction buttons behind them), every
/// per-frame path of the level running. After two warm-up cycles the main thread's allocated bytes
/// over the next two cycles (240 frames, keys pressed and released in them) must not grow at all.
/// The frames are fixed-step and the physics deterministic, so the ball takes the same path every run.
/// </summary>
public sealed class SteadyPlayAllocationTests
{
    private const int HoldFrames = 40;
    private const int RestFrames = 20;

    private static readonly Key[] TapKeys = [Key.Right, Key.Left];

    /// <summary>The scene number of every level in the build list (the scenes named "Lv n").</summary>
    public static TheoryData<int> LevelScenes()
    {
        var data = new TheoryData<int>();
        var list = BuildList.Load(Path.Combine(GameSetup.ContentDirectory, "scenes"));
        foreach (var entry in list.Entries)
        {
            if (entry.Name.StartsWith("Lv ", StringComparison.Ordinal))
            {
                data.Add(entry.Number);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void PlayOnEveryLevelAllocatesNothingPerFrame(int scene)
    {
        using var level = new LevelFixture(scene: scene);
        Prefs.SetInt("gem", 1234);
        // Warm-up (2 s): a tap each way. Measured: two windows of 4 s, a tap each way in each, two
        // seconds apart. Something the level does every frame allocates in both windows; a one-off
        // allocation on the test thread from outside the level (seen now and then when the whole
        // suite runs, a few kilobytes, never in two windows) lands in one only, so the quieter window
        // is the figure.
        TapBothWays(level, 60);
        long allocated = long.MaxValue;
        for (int window = 0; window < 2; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            TapBothWays(level, 120);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // The ball is still in play at its start: nothing but steady play happened in the measured frames.
        Assert.Equal(5, GameManager.lifeInt);
        Assert.True(level.Manager.canFollow);
        Assert.False(level.Manager.askingPopUp!.ActiveSelf);
        Assert.Equal(1234, Prefs.GetInt("gem", 0));
        Assert.Equal(0, allocated);
    }

    /// <summary>Taps the right arrow, waits, taps the left arrow, waits: <paramref name="framesEach"/>
    /// frames for each tap.</summary>
    private static void TapBothWays(LevelFixture level, int framesEach)
    {
        foreach (var key in TapKeys)
        {
            level.Harness.Input.PressKey(key);
            level.Step(2);
            level.Harness.Input.ReleaseKey(key);
            level.Step(framesEach - 2);
        }
    }

    [Fact]
    public void RollingTheBallAllocatesNothingPerFrame()
    {
        using var level = new LevelFixture();
        Prefs.SetInt("gem", 1234);
        var host = level.Harness.Host;
        var input = level.Harness.Input;
        var body = level.Body;
        var ball = body.Owner.Transform;
        Key[] keys = [Key.Right, Key.Left];

        float maxSpeed = 0f;
        float minX = float.MaxValue;
        float maxX = float.MinValue;
        long allocated = 0;
        for (int cycle = 0; cycle < 4; cycle++)
        {
            bool measured = cycle >= 2;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < keys.Length; k++)
            {
                input.PressKey(keys[k]);
                for (int i = 0; i < HoldFrames + RestFrames; i++)
                {
                    if (i == HoldFrames)
                    {
                        input.ReleaseKey(keys[k]);
                    }
                    host.Step();
                    if (measured)
                    {
                        maxSpeed = MathF.Max(maxSpeed, body.Velocity.Length());
                        minX = MathF.Min(minX, ball.Position.X);
                        maxX = MathF.Max(maxX, ball.Position.X);
                    }
                }
            }
            if (measured)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        // The ball really rolled, on the pier, and nothing happened to it.
        Assert.InRange(maxSpeed, 0.5f, 10f);
        Assert.True(maxX - minX > 0.3f, $"the ball moved only from x {minX} to {maxX}");
        Assert.InRange(minX, -2f, 2f);
        Assert.InRange(maxX, -2f, 2f);
        Assert.Equal(5, GameManager.lifeInt);
        Assert.Equal(1234, Prefs.GetInt("gem", 0));
        Assert.Equal("1234", level.Manager.GemText?.Text);
        Assert.Equal(0, allocated);
    }

    /// <summary>Gem pick-ups on level 1 with the store written in the background as the desktop game
    /// does: the first pick-up of the level's round warms up, then three more (two in one frame) and the
    /// seconds until their sparkles are gone allocate nothing on the main thread.</summary>
    [Fact]
    public void PickingUpGemsAllocatesNothing()
    {
        using var level = new LevelFixture();
        level.Harness.Runtime.Prefs.WriteInBackground = true;
        level.PinBall();
        level.Step(10);
        var gems = SceneManager.ActiveScene!.AllObjects().Where(o => o.CompareTag("gem")).Take(4).ToList();
        int balance = Prefs.GetInt("gem", 0);
        level.Ball.DeliverTrigger(gems[0]);
        level.Harness.StepSeconds(3.5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        level.Ball.DeliverTrigger(gems[1]);
        level.Step(20);
        level.Ball.DeliverTrigger(gems[2]);
        level.Ball.DeliverTrigger(gems[3]);
        level.Harness.StepSeconds(3.5);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(gems, g => Assert.True(g.IsDestroyed));
        Assert.Equal(balance + 4, Prefs.GetInt("gem", 0));
        Assert.Equal((balance + 4).ToString(System.Globalization.CultureInfo.InvariantCulture), level.Manager.GemText?.Text);
        Assert.DoesNotContain(SceneManager.ActiveScene!.AllObjects(), o => o.Name == "coinparticals" && !o.IsDestroyed);
        Assert.Equal(0, allocated);
    }
}
