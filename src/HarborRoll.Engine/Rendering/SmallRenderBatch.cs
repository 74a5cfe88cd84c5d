using System.Buffers.Binary;
using System.Globalization;
using Raylib_cs;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Replaces Raylib's default render batch (the vertex arrays the UI's quads, the sky and the text go
/// through) by a smaller one. Raylib makes room for 8192 quads, a CPU copy and a GPU copy of 1.4 MB
/// each, resident in the process's heap on the software renderer; a frame of ours batches a few hundred
/// quads, and a batch that fills up is drawn and started again, so 2048 cost one more draw call at most
/// on the busiest menu frame and give back about 2 MB.
/// Raylib keeps its default batch in a private structure and offers no way to reach it, so on Linux the
/// structure's address is read from the library's own symbol table (<see cref="FindState"/>), on a
/// worker while the first screen opens. Nothing is changed unless what is found there is what Raylib
/// itself made: the active batch is the default one, one buffer of 8192 quads. Raylib frees the
/// replacement as its own when the window closes.
/// </summary>
internal static unsafe class SmallRenderBatch
{
    public const int Quads = 2048;
    private const int RaylibQuads = 8192;
    private const string Library = "libraylib.so";

    private static Task<nint>? lookup;
    private static bool done;

    /// <summary>Starts looking for Raylib's state on a worker (Linux; elsewhere nothing is done).</summary>
    public static void Start()
    {
        done = false;
        lookup = OperatingSystem.IsLinux() ? Task.Run(() => FindState("/proc/self/maps")) : null;
    }

    /// <summary>Whether the look started by <see cref="Start"/> has ended (or none was started).</summary>
    public static bool LookupDone => lookup is not { IsCompleted: false };

    /// <summary>Swaps the batch on the window's thread, between frames; false when it was not (or not yet) possible.</summary>
    public static bool TrySwap()
    {
        if (done || lookup is not { IsCompleted: true })
        {
            return false;
        }
        done = true;
        nint state = lookup.IsCompletedSuccessfully ? lookup.Result : 0;
        if (state == 0)
        {
            Log.Debug("Raylib's render batch could not be found; it is left as it is.");
            return false;
        }
        // Raylib's state begins with the active batch's address, then the default batch itself.
        var active = (RenderBatch**)state;
        var defaultBatch = (RenderBatch*)(state + sizeof(nint));
        if (*active != defaultBatch || defaultBatch->BufferCount != 1 || defaultBatch->VertexBuffer == null
            || defaultBatch->VertexBuffer->ElementCount != RaylibQuads)
        {
            Log.Debug("Raylib's render batch is not the one expected; it is left as it is.");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var old = *defaultBatch;
        *defaultBatch = Rlgl.LoadRenderBatch(1, Quads);
        Rlgl.UnloadRenderBatch(old);
        Log.Debug($"Raylib's render batch holds {Quads} quads instead of {RaylibQuads}.");
        return true;
    }

    /// <summary>
    /// The address of Raylib's private state ("RLGL") in this process: the library's load address from
    /// <paramref name="mapsFile"/> (the process's memory map) plus the symbol's offset from the file's
    /// symbol table; 0 when the library, the table or the symbol is not there (a stripped build).
    /// </summary>
    public static nint FindState(string mapsFile)
    {
        try
        {
            foreach (string line in File.ReadLines(mapsFile))
            {
                // start-end perms offset dev inode path: the path is all from the first slash on.
                int slash = line.IndexOf('/');
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (slash < 0 || parts.Length < 6 || !line.EndsWith("/" + Library, StringComparison.Ordinal) || parts[2] != "00000000")
                {
                    continue;
                }
                long start = long.Parse(parts[0][..parts[0].IndexOf('-')], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                long value = SymbolValue(line[slash..], "RLGL", out long firstLoad);
                return value <= 0 ? 0 : (nint)(start - firstLoad + value);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException or ArgumentException)
        {
            Log.Debug($"Raylib's state could not be found: {e.Message}");
        }
        return 0;
    }

    /// <summary>The value of a symbol in a 64-bit little-endian ELF file's symbol table (0 when absent), and
    /// the address of its first loaded segment (the one at file offset 0).</summary>
    public static long SymbolValue(string path, string name, out long firstLoad)
    {
        firstLoad = 0;
        using var file = File.OpenHandle(path);
        Span<byte> header = stackalloc byte[64];
        if (RandomAccess.Read(file, header, 0) < 64 || header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L'
            || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1)
        {
            return 0;
        }
        long programOffset = BinaryPrimitives.ReadInt64LittleEndian(header[0x20..]);
        long sectionOffset = BinaryPrimitives.ReadInt64LittleEndian(header[0x28..]);
        int programSize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x36..]);
        int programCount = BinaryPrimitives.ReadUInt16LittleEndian(header[0x38..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        if (programSize < 56 || sectionSize < 64 || sectionCount == 0)
        {
            return 0;
        }
        var programs = Read(file, programOffset, programSize * programCount);
        for (int i = 0; i < programCount; i++)
        {
            var p = programs.AsSpan(i * programSize);
            // A loadable segment (type 1) that starts at the file's first byte.
            if (BinaryPrimitives.ReadUInt32LittleEndian(p) == 1 && BinaryPrimitives.ReadInt64LittleEndian(p[8..]) == 0)
            {
                firstLoad = BinaryPrimitives.ReadInt64LittleEndian(p[16..]);
                break;
            }
        }
        var sections = Read(file, sectionOffset, sectionSize * sectionCount);
        for (int i = 0; i < sectionCount; i++)
        {
            var s = sections.AsSpan(i * sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != 2)
            {
                continue; // not the symbol table
            }
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[40..]);
            if (link >= sectionCount)
            {
                return 0;
            }
            var strings = sections.AsSpan(link * sectionSize);
            var symbols = Read(file, BinaryPrimitives.ReadInt64LittleEndian(s[24..]), checked((int)BinaryPrimitives.ReadInt64LittleEndian(s[32..])));
            var names = Read(file, BinaryPrimitives.ReadInt64LittleEndian(strings[24..]), checked((int)BinaryPrimitives.ReadInt64LittleEndian(strings[32..])));
            for (int o = 0; o + 24 <= symbols.Length; o += 24)
            {
                int at = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbols.AsSpan(o));
                if (at + name.Length < names.Length && names[at + name.Length] == 0 && Matches(names.AsSpan(at, name.Length), name))
                {
                    return BinaryPrimitives.ReadInt64LittleEndian(symbols.AsSpan(o + 8));
                }
            }
        }
        return 0;
    }

    private static bool Matches(ReadOnlySpan<byte> bytes, string name)
    {
        for (int i = 0; i < name.Length; i++)
        {
            if (bytes[i] != name[i])
            {
                return false;
            }
        }
        return true;
    }

    private static byte[] Read(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var bytes = new byte[length];
        int read = 0;
        while (read < length)
        {
            int n = RandomAccess.Read(file, bytes.AsSpan(read), offset + read);
            if (n <= 0)
            {
                throw new IOException($"The file ends before byte {offset + length}.");
            }
            read += n;
        }
        return bytes;
    }
}
