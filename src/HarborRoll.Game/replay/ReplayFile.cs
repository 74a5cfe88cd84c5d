using System.Buffers.Binary;
using System.Numerics;

namespace HarborRoll.Game.Replay;

/// <summary>
/// The replay file: a little-endian binary stream behind the header "HRRP" and a format version.
/// Header: level, the level's content hash, the control scheme, the steps recorded, the clock's steps,
/// gems taken and gems in the level, the ball's exact final position, the event count. Then the events
/// (step as a gap from the one before, kind with the within-step bit, and the camera angles for a
/// press), the step input as changes only (gap, a mask of what changed, the new values), and the ball's
/// positions in 1/1024 units as gaps from the step before. A 64-bit hash of all of it closes the file.
/// A file that is damaged, foreign or of another version is refused with one line saying why.
/// </summary>
public static class ReplayFile
{
    public const ushort Version = 1;

    /// <summary>The files' name ending in the replays folder.</summary>
    public const string Extension = ".replay";

    private static ReadOnlySpan<byte> Magic => "HRRP"u8;

    private const float PositionScale = 1024f;

    private const byte CameraChanged = 1;
    private const byte QuarterChanged = 2;
    private const byte StickChanged = 4;
    private const byte TiltChanged = 8;
    private const byte DuringStepBit = 0x80;

    public static byte[] Write(RunTrack track)
    {
        var w = new Writer(1024 + track.Steps * 4 + track.EventCount * 16);
        w.Bytes(Magic);
        w.U16(Version);
        w.U16((ushort)track.Level);
        w.U64(track.ContentHash);
        w.U8((byte)track.Scheme);
        w.I32(track.Steps);
        w.I32(track.ClockSteps);
        w.I32(track.Gems);
        w.I32(track.GemsInLevel);
        w.Vec3(track.FinalPosition);
        w.I32(track.EventCount);

        int last = 0;
        foreach (var e in track.Events)
        {
            w.VarUInt((uint)(e.Step - last));
            last = e.Step;
            w.U8((byte)((byte)e.Kind | (e.DuringStep ? DuringStepBit : 0)));
            if (IsPress(e.Kind))
            {
                w.Vec3(e.Camera);
            }
        }

        var inputs = track.Inputs;
        int changes = 0;
        var previous = default(StepInput);
        for (int i = 0; i < inputs.Length; i++)
        {
            if (Mask(previous, inputs[i]) != 0)
            {
                changes++;
            }
            previous = inputs[i];
        }
        w.I32(changes);
        previous = default;
        last = 0;
        for (int i = 0; i < inputs.Length; i++)
        {
            var s = inputs[i];
            byte mask = Mask(previous, s);
            if (mask == 0)
            {
                continue;
            }
            w.VarUInt((uint)(i + 1 - last));
            last = i + 1;
            w.U8(mask);
            if ((mask & CameraChanged) != 0)
            {
                w.Vec3(s.Camera);
            }
            if ((mask & QuarterChanged) != 0)
            {
                w.U8(s.Quarter);
            }
            if ((mask & StickChanged) != 0)
            {
                w.F32(s.Stick.X);
                w.F32(s.Stick.Y);
            }
            if ((mask & TiltChanged) != 0)
            {
                w.F32(s.Tilt.X);
                w.F32(s.Tilt.Y);
            }
            previous = s;
        }

        var positions = track.Positions;
        (int X, int Y, int Z) q = default;
        for (int i = 0; i < positions.Length; i++)
        {
            var p = Quantize(positions[i]);
            w.VarInt(p.X - q.X);
            w.VarInt(p.Y - q.Y);
            w.VarInt(p.Z - q.Z);
            q = p;
        }
        w.U64(Hash(w.Written));
        return w.ToArray();
    }

    /// <summary>Reads a replay; null with <paramref name="problem"/> set (one line) when the bytes are not one
    /// this game can play.</summary>
    public static RunTrack? TryRead(ReadOnlySpan<byte> bytes, out string problem)
    {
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
        if (bytes.Length < Magic.Length + 2 || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            throw new InvalidDataException("it is not a HarborRoll replay");
        }
        var r = new Reader(bytes);
        r.Skip(Magic.Length);
        ushort version = r.U16();
        if (version != Version)
        {
            throw new InvalidDataException($"it is a replay of format version {version}; this game plays version {Version}");
        }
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
            int step = checked(last + (int)r.VarUInt());
            byte kindByte = r.U8();
            var kind = (ReplayEventKind)(kindByte & ~DuringStepBit);
            if (step < 1 || step > steps || !Enum.IsDefined(kind))
            {
                throw new InvalidDataException($"event {i + 1} is out of range");
            }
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
        var current = default(StepInput);
        last = 0;
        int changeStep = 0;
        int read = 0;
        if (changes > 0)
        {
            changeStep = ReadChangeStep(ref r, ref last, steps);
        }
        for (int i = 1; i <= steps; i++)
        {
            if (read < changes && i == changeStep)
            {
                byte mask = r.U8();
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
        for (int i = 0; i < steps; i++)
        {
            q = (checked(q.X + r.VarInt()), checked(q.Y + r.VarInt()), checked(q.Z + r.VarInt()));
            track.AddStep(inputs[i], new Vector3(q.X / PositionScale, q.Y / PositionScale, q.Z / PositionScale));
        }
        foreach (var e in events)
        {
            track.AddEvent(e);
        }
        r.Skip(8);
        if (!r.AtEnd)
        {
            throw new InvalidDataException("it holds more than a replay");
        }
        track.ClockSteps = clockSteps;
        track.Gems = gems;
        track.GemsInLevel = gemsInLevel;
        track.FinalPosition = final;
        track.Finished = true;
        return track;
    }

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

    private static bool IsPress(ReplayEventKind kind) =>
        kind is ReplayEventKind.LeftDown or ReplayEventKind.RightDown or ReplayEventKind.ForwardDown or ReplayEventKind.BackwardDown;

    private static byte Mask(in StepInput a, in StepInput b)
    {
        byte m = 0;
        if (!SameBits(a.Camera, b.Camera))
        {
            m |= CameraChanged;
        }
        if (a.Quarter != b.Quarter)
        {
            m |= QuarterChanged;
        }
        if (!SameBits(a.Stick.X, b.Stick.X) || !SameBits(a.Stick.Y, b.Stick.Y))
        {
            m |= StickChanged;
        }
        if (!SameBits(a.Tilt.X, b.Tilt.X) || !SameBits(a.Tilt.Y, b.Tilt.Y))
        {
            m |= TiltChanged;
        }
        return m;
    }

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool SameBits(Vector3 a, Vector3 b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static (int X, int Y, int Z) Quantize(Vector3 p) =>
        (Round(p.X), Round(p.Y), Round(p.Z));

    private static int Round(float v) => (int)Math.Clamp(MathF.Round(v * PositionScale), -1e9f, 1e9f);

    /// <summary>64-bit FNV-1a.</summary>
    public static ulong Hash(ReadOnlySpan<byte> bytes, ulong seed = 14695981039346656037UL)
    {
        ulong h = seed;
        foreach (byte b in bytes)
        {
            h = (h ^ b) * 1099511628211UL;
        }
        return h;
    }

    /// <summary>A one-line description of a replay for the log and the command line.</summary>
    public static string Describe(RunTrack t) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"level {t.Level}, {Level.LevelClock.FormatFinish(t.Seconds)}, {t.Gems}/{t.GemsInLevel} gems, {t.Steps} steps");

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> data;
        private int at;

        public Reader(ReadOnlySpan<byte> data)
        {
            this.data = data;
            at = 0;
        }

        public readonly bool AtEnd => at == data.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (at + n > data.Length)
            {
                throw new InvalidDataException("it is damaged (it ends early)");
            }
            var s = data.Slice(at, n);
            at += n;
            return s;
        }

        public void Skip(int n) => Take(n);

        public byte U8() => Take(1)[0];

        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public Vector3 Vec3() => new(F32(), F32(), F32());

        public uint VarUInt()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = U8();
                v |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    return v;
                }
            }
            throw new InvalidDataException("it is damaged (a number runs on)");
        }

        public int VarInt()
        {
            uint z = VarUInt();
            return (int)(z >> 1) ^ -(int)(z & 1);
        }
    }

    private sealed class Writer
    {
        private byte[] buffer;
        private int length;

        public Writer(int capacity)
        {
            buffer = new byte[capacity];
        }

        public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

        private Span<byte> Room(int n)
        {
            if (length + n > buffer.Length)
            {
                Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
            }
            var s = buffer.AsSpan(length, n);
            length += n;
            return s;
        }

        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Room(b.Length));

        public void U8(byte v) => Room(1)[0] = v;

        public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Room(2), v);

        public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Room(4), v);

        public void U64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Room(8), v);

        public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Room(4), v);

        public void Vec3(Vector3 v)
        {
            F32(v.X);
            F32(v.Y);
            F32(v.Z);
        }

        public void VarUInt(uint v)
        {
            while (v >= 0x80)
            {
                U8((byte)(v | 0x80));
                v >>= 7;
            }
            U8((byte)v);
        }

        public void VarInt(int v) => VarUInt((uint)((v << 1) ^ (v >> 31)));

        public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();
    }
}
