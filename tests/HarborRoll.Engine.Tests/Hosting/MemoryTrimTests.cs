using System.Runtime.InteropServices;
using HarborRoll.Engine.Hosting;

namespace HarborRoll.Engine.Tests.Hosting;

/// <summary>The C heap's policy for the window (glibc).</summary>
public sealed partial class MemoryTrimTests
{
    [Fact]
    public unsafe void LargeBlocksGetPagesOfTheirOwnEvenAfterALargerOneWasFreed()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        MemoryTrim.TuneNativeHeap();
        // glibc's own policy would take this free as the new limit, and the next block, smaller, would
        // then come from the shared heap: a freed render target and the textures after it.
        NativeMemory.Free(NativeMemory.Alloc(8 * 1024 * 1024));
        nuint before = mallinfo2().Hblkhd;
        nuint size = MemoryTrim.OwnPagesFrom * 2;
        void* block = NativeMemory.Alloc(size);
        try
        {
            Assert.True(mallinfo2().Hblkhd >= before + size, "a block of 256 KiB came from the shared heap");
        }
        finally
        {
            NativeMemory.Free(block);
        }
        Assert.Equal(before, mallinfo2().Hblkhd);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena;
        public nuint Ordblks;
        public nuint Smblks;
        public nuint Hblks;
        public nuint Hblkhd;
        public nuint Usmblks;
        public nuint Fsmblks;
        public nuint Uordblks;
        public nuint Fordblks;
        public nuint Keepcost;
    }

    [LibraryImport("libc")]
    private static partial MallInfo2 mallinfo2();
}
