/*
 * Rebuilds a RunTrack from the bytes that ReplayFile.Write lays down, taking the fields in the
 * same order. TryRead wraps Read and turns a refusal into a message. Read first checks the magic,
 * version and hash over the whole span, then decodes header, events, input changes and positions
 * with one Reader. Inputs and events wait in arrays until the positions are decoded, because
 * AddStep takes a step's input and position together.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace HarborRoll.Game.Replay;

/// <summary>Reading a replay file back, checking each field as it comes.</summary>
public static partial class ReplayFile
{
    /// <summary>Reads a replay; null with <paramref name="problem"/> set (one line) when the bytes are not one
    /// this game can play.</summary>
    public static RunTrack? TryRead(ReadOnlySpan<byte> bytes, out string problem)
    {
        // Read and Reader refuse by throwing InvalidDataException; its message becomes the
        // problem, worded to follow "is refused:" in the store's log.
        try
        {
            var track = Read(bytes);
            problem = string.Empty;
            return track;
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
            return null;
        }
    }

    private static RunTrack Read(ReadOnlySpan<byte> bytes)
    {
        // The two extra bytes guarantee that the version can be read below.
        if (bytes.Length < Magic.Length + 2 || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            throw new InvalidDataException("it is not a HarborRoll replay");
        }
        var r = new Reader(bytes);
        r.Skip(Magic.Length);
        ushort version = r.U16();
        // Checked before the hash, so a file of another version is reported as that and not as
        // damaged.
        if (version != Version)
        {
            throw new InvalidDataException($"it is a replay of format version {version}; this game plays version {Version}");
        }
        // The last eight bytes hold the hash of everything before them; the length test keeps the
        // slices in range.
        if (bytes.Length < 8 || Hash(bytes[..^8]) != BinaryPrimitives.ReadUInt64LittleEndian(bytes[^8..]))
        {
            throw new InvalidDataException("it is damaged (its check sum does not match)");
        }
        int level = r.U16();
        ulong hash = r.U64();
        byte scheme = r.U8();
        int steps = r.I32();
        int clockSteps = r.I32();
        int gems = r.I32();
        int gemsInLevel = r.I32();
        var final = r.Vec3();
        int eventCount = r.I32();
        // The counts are bounded here because they size the arrays and loops below.
        if (scheme > 7 || steps < 1 || steps > RunTrack.MaxSteps || clockSteps < 0 || clockSteps > steps ||
            gems < 0 || gemsInLevel < gems || eventCount < 0 || eventCount > RunTrack.MaxEvents || !IsFinite(final))
        {
            throw new InvalidDataException("its header holds values no run gives");
        }
        var track = new RunTrack(steps, Math.Max(1, eventCount));
        track.Begin(level, hash, (ControlScheme)scheme);

        var events = new ReplayEvent[eventCount];
        int last = 0;
        for (int i = 0; i < eventCount; i++)
        {
            // Steps are stored as gaps, and a gap of 0 puts several events on one step. The first
            // gap counts from 0, so it must be at least 1.
            int step = checked(last + (int)r.VarUInt());
            byte kindByte = r.U8();
            // The top bit is the within-step flag: 0x81 is LeftDown during the step, 0x01 the same
            // press before it.
            var kind = (ReplayEventKind)(kindByte & ~DuringStepBit);
            if (step < 1 || step > steps || !Enum.IsDefined(kind))
            {
                throw new InvalidDataException($"event {i + 1} is out of range");
            }
            // Only presses carry camera angles in the stream; reading them for another kind would
            // shift everything after.
            var camera = IsPress(kind) ? r.Vec3() : Vector3.Zero;
            events[i] = new ReplayEvent(step, kind, (kindByte & DuringStepBit) != 0, camera);
            last = step;
        }

        int changes = r.I32();
        if (changes < 0 || changes > steps)
        {
            throw new InvalidDataException("its input changes are out of range");
        }
        var inputs = new StepInput[steps];
        // Starts from the same default as Write's comparison, so fields that never change need no
        // bytes.
        var current = default(StepInput);
        last = 0;
        int changeStep = 0;
        int read = 0;
        if (changes > 0)
        {
            changeStep = ReadChangeStep(ref r, ref last, steps);
        }
        // Spreads the changes over all steps: with changes at steps 1 and 4, steps 1 to 3 share
        // the first input and step 4 starts the second.
        for (int i = 1; i <= steps; i++)
        {
            if (read < changes && i == changeStep)
            {
                byte mask = r.U8();
                // Write skips steps with an empty mask, and the four flags add up to 15.
                if (mask == 0 || mask > 15)
                {
                    throw new InvalidDataException($"the input change at step {i} is damaged");
                }
                if ((mask & CameraChanged) != 0)
                {
                    current.Camera = r.Vec3();
                }
                if ((mask & QuarterChanged) != 0)
                {
                    current.Quarter = r.U8();
                }
                if ((mask & StickChanged) != 0)
                {
                    current.Stick = new Vector2(r.F32(), r.F32());
                }
                if ((mask & TiltChanged) != 0)
                {
                    current.Tilt = new Vector2(r.F32(), r.F32());
                }
                read++;
                // After the last change the next bytes belong to the positions, so no further gap
                // may be read.
                if (read < changes)
                {
                    changeStep = ReadChangeStep(ref r, ref last, steps);
                }
            }
            inputs[i - 1] = current;
        }
        if (read != changes)
        {
            throw new InvalidDataException("its input changes are out of order");
        }

        (int X, int Y, int Z) q = default;
        // Sums the gaps as integers, so no rounding error builds up: 1536 is 1.5, and a gap of
        // -256 then gives 1280, or 1.25.
        for (int i = 0; i < steps; i++)
        {
            q = (checked(q.X + r.VarInt()), checked(q.Y + r.VarInt()), checked(q.Z + r.VarInt()));
            track.AddStep(inputs[i], new Vector3(q.X / PositionScale, q.Y / PositionScale, q.Z / PositionScale));
        }
        foreach (var e in events)
        {
            track.AddEvent(e);
        }
        // The hash was checked above; stepping over it must land exactly on the end, which refuses
        // surplus bytes between positions and hash.
        r.Skip(8);
        if (!r.AtEnd)
        {
            throw new InvalidDataException("it holds more than a replay");
        }
        track.ClockSteps = clockSteps;
        track.Gems = gems;
        track.GemsInLevel = gemsInLevel;
        // The exact floats from the header, not the last rounded position, since ReplayPlayer
        // compares them bit by bit.
        track.FinalPosition = final;
        track.Finished = true;
        return track;
    }

    /// <summary>
    /// Reads the gap to the next input change and returns its step. The reader is a struct and is
    /// passed by ref so the caller's position advances too. A zero gap is refused, which keeps
    /// change steps strictly rising, and the upper bound makes the cast to int fit.
    /// </summary>
    private static int ReadChangeStep(ref Reader r, ref int last, int steps)
    {
        uint gap = r.VarUInt();
        if (gap == 0 || gap > (uint)steps)
        {
            throw new InvalidDataException("its input changes are out of order");
        }
        last += (int)gap;
        if (last > steps)
        {
            throw new InvalidDataException("its input changes run past its end");
        }
        return last;
    }
}
