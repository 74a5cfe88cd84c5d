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
        // A block larger than all the free room of the heap, so that only the policy decides where it goes.
        nuint size = Math.Max((nuint)MemoryTrim.OwnPagesFrom * 2, mallinfo2().Fordblks + 1024 * 1024);
        if (size > 12 * 1024 * 1024)
        {
            return; // a heap with this much free room cannot show it: glibc's own limit stops at 32 MB
        }
        // glibc's own policy would take this free as the new limit, and the next block, smaller, would
        // then come from the shared heap: a freed render target and the textures after it.
        NativeMemory.Free(NativeMemory.Alloc(size * 2));
        void* block = NativeMemory.Alloc(size);
        nuint held = mallinfo2().Hblkhd;
        NativeMemory.Free(block);
        Assert.True(held >= mallinfo2().Hblkhd + size, "the block came from the shared heap");
    }

    [Fact]
    public void Headless_frames_trim_two_seconds_of_game_time_in_then_two_frames_into_every_later_scene()
    {
        var trim = new MemoryTrim(1.0 / 60.0);
        trim.AfterSceneChange(); // the first scene: it waits for the settling time instead
        int frame = 0;
        while (frame < 120)
        {
            trim.AfterFrame(++frame, static () => true);
        }
        Assert.Equal(0, trim.Count);
        trim.AfterFrame(++frame, static () => true);
        Assert.Equal(1, trim.Count);

        trim.AfterSceneChange();
        trim.AfterFrame(++frame, static () => true);
        Assert.Equal(1, trim.Count);
        trim.AfterFrame(++frame, static () => true);
        Assert.Equal(2, trim.Count);
        for (int i = 0; i < 300; i++)
        {
            trim.AfterFrame(++frame, static () => true);
        }
        Assert.Equal(2, trim.Count);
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
