/*
 * Checks the replay file format without running the game: a hand-made track is written to bytes
 * and read back, its size is measured, and broken copies must be refused with a matching message.
 * The broken copies are made by changing single bytes of a good file. Those aimed at a check
 * behind the check sum are sealed again, or the check sum would refuse them first.
 */
using System.Numerics;
using HarborRoll.Game.Replay;

namespace HarborRoll.Game.Tests.Replay;

public sealed class ReplayFileTests
{
    /// <summary>A small run: a press before step 2, a release within step 40, a pause and resume, the
    /// camera turning, the stick pushed for a while.</summary>
    private static RunTrack SmallRun()
    {
        var t = new RunTrack(4, 2);
        t.Begin(7, 0x1234_5678_9ABC_DEF0UL, ControlScheme.Joystick);
        for (int step = 1; step <= 100; step++)
        {
            // The camera stands still up to step 30, then turns 2.5 degrees a step and stops at 90
            // from step 66 on, so the track holds both steady and changing input.
            var camera = new Vector3(0f, step < 30 ? 0f : Math.Min(90f, (step - 30) * 2.5f), 0f);
            var stick = step is > 10 and < 60 ? new Vector2(0.6f, -0.8f) : Vector2.Zero;
            t.AddStep(new StepInput(camera, (byte)(step < 30 ? 1 : 2), stick, Vector2.Zero), new Vector3(step * 0.093f, 0.5f, -step * 0.01f));
        }
        // Events carry their own step number, so they can be added after all the steps.
        t.AddEvent(new ReplayEvent(2, ReplayEventKind.ForwardDown, false, new Vector3(0f, 12.5f, 0f)));
        t.AddEvent(new ReplayEvent(40, ReplayEventKind.ForwardUp, true, Vector3.Zero));
        t.AddEvent(new ReplayEvent(70, ReplayEventKind.Pause, false, Vector3.Zero));
        t.AddEvent(new ReplayEvent(80, ReplayEventKind.Resume, false, Vector3.Zero));
        // The clock steps differ from the 100 steps, and the gems from the level's total, so that
        // swapped fields would show.
        t.ClockSteps = 97;
        t.Gems = 3;
        t.GemsInLevel = 5;
        // Y is one float step above 0.5, so only a file that keeps the final position at full
        // precision passes the exact comparison.
        t.FinalPosition = new Vector3(9.3000001f, 0.50000006f, -1f);
        t.Finished = true;
        return t;
    }

    [Fact]
    public void A_run_reads_back_as_it_was_written()
    {
        var run = SmallRun();
        var read = ReplayFile.TryRead(ReplayFile.Write(run), out string problem);

        Assert.True(read != null, problem);
        Assert.Equal((7, 0x1234_5678_9ABC_DEF0UL, ControlScheme.Joystick), (read.Level, read.ContentHash, read.Scheme));
        Assert.Equal((100, 97, 3, 5), (read.Steps, read.ClockSteps, read.Gems, read.GemsInLevel));
        Assert.Equal(run.FinalPosition, read.FinalPosition);
        Assert.Equal(run.Events.ToArray(), read.Events.ToArray());
        for (int step = 1; step <= run.Steps; step++)
        {
            Assert.Equal(run.InputAt(step), read.InputAt(step));
            // Positions along the way are kept rounded, so they are compared within 0.001, while
            // the inputs must match exactly.
            Assert.True(Vector3.Distance(run.PositionAt(step), read.PositionAt(step)) < 1e-3f, $"position at step {step}");
        }
    }

    [Fact]
    public void Steady_input_costs_nothing_per_step()
    {
        var still = new RunTrack();
        still.Begin(1, 1, ControlScheme.Buttons);
        var moving = new RunTrack();
        moving.Begin(1, 1, ControlScheme.Joystick);
        for (int step = 1; step <= 600; step++)
        {
            // The positions stay at zero in both tracks, so the stick alone makes the difference
            // in size.
            still.AddStep(new StepInput(Vector3.Zero, 1, Vector2.Zero, Vector2.Zero), Vector3.Zero);
            moving.AddStep(new StepInput(Vector3.Zero, 1, new Vector2(step / 600f, 0f), Vector2.Zero), Vector3.Zero);
        }
        // Six hundred unchanged steps cost about a byte each (their position gaps); a stick that moves
        // every step costs its change record on top.
        Assert.InRange(ReplayFile.Write(still).Length, 600 * 3, 600 * 3 + 120);
        // The bounds are 1,800 to 1,920 bytes for the still run, three bytes a step plus up to 120
        // for the rest; the moving stick must add over 4,800.
        Assert.True(ReplayFile.Write(moving).Length > ReplayFile.Write(still).Length + 600 * 8);
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "empty", "not a HarborRoll replay" },
        { "foreign", "not a HarborRoll replay" },
        { "version", "format version 9" },
        { "flipped", "check sum" },
        { "cut", "check sum" },
        { "scheme", "values no run gives" },
        { "huge", "values no run gives" },
        { "short", "ends early" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_file_is_refused_with_one_line(string damage, string expected)
    {
        // Byte 4 holds the format version, byte 16 the control scheme, and the step count starts
        // at byte 17 with its lowest byte first. "version" is not sealed again yet expects the
        // version message, so the version has to be checked before the check sum. "huge" claims
        // 0x7FFFFFFF steps; "short" turns 100 (0x64) into 0x0E64, which is 3,684 and still under
        // an hour at 60 steps a second.
        byte[] good = ReplayFile.Write(SmallRun());
        byte[] bytes = damage switch
        {
            "empty" => [],
            "foreign" => "{\"levels\": {}}"u8.ToArray(),
            "version" => Patched(good, 4, 9),
            "flipped" => Patched(good, good.Length / 2, (byte)(good[good.Length / 2] ^ 0x10)),
            "cut" => good[..^20],
            "scheme" => Resealed(Patched(good, 16, 99)),
            // A step count past an hour: refused before any buffer is made for it.
            "huge" => Resealed(Patched(Patched(Patched(Patched(good, 17, 0xFF), 18, 0xFF), 19, 0xFF), 20, 0x7F)),
            // More steps claimed than the file carries.
            _ => Resealed(Patched(good, 18, 0x0E)),
        };

        var read = ReplayFile.TryRead(bytes, out string problem);

        Assert.Null(read);
        Assert.Contains(expected, problem);
        Assert.DoesNotContain('\n', problem);
    }

    /// <summary>
    /// Works on a copy, so patches can be nested and the good bytes stay as they were.
    /// </summary>
    private static byte[] Patched(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    /// <summary>The bytes with a fresh check sum, so that only the patched values are wrong.</summary>
    private static byte[] Resealed(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        // The check sum fills the last 8 bytes and covers everything before them, so it must be
        // computed after all patches.
        ulong h = ReplayFile.Hash(copy.AsSpan(0, copy.Length - 8));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(copy.AsSpan(copy.Length - 8), h);
        return copy;
    }
}
