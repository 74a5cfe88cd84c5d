/*
 * Turns the primitives of the replay format into little-endian bytes and back. Writer appends to a
 * growing array, and Reader walks a span with a single position. Neither stores type tags or field
 * names, so reads must come in exactly the order and widths of the writes.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace HarborRoll.Game.Replay;

/// <summary>The byte reader and writer the replay format is made of.</summary>
public static partial class ReplayFile
{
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

        /// <summary>
        /// Hands out the next n bytes and moves past them; the typed reads go through here, so a
        /// short file is refused before its slice is taken.
        /// </summary>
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

        /// <summary>
        /// Seven bits per byte, low group first, the high bit meaning more follow: AC 02 gives 0x2C
        /// + (2 &lt;&lt; 7) = 300. A fifth byte that still asks for more is refused.
        /// </summary>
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

        /// <summary>
        /// Undoes the zigzag of Writer.VarInt: 5 becomes 2 ^ -1 = -3, and 4 becomes 2.
        /// </summary>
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

        /// <summary>
        /// Reserves n bytes at the end, at least doubling a full array. Resizing replaces the
        /// array, so a span taken earlier no longer shows later writes.
        /// </summary>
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

        /// <summary>
        /// Zigzag puts the sign in the lowest bit, so small gaps either way stay short: -3 becomes
        /// 5, one byte, where a plain cast would take five.
        /// </summary>
        public void VarInt(int v) => VarUInt((uint)((v << 1) ^ (v >> 31)));

        public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();
    }
}
