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
public static partial class ReplayFile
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
}
