using System.Runtime.InteropServices;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// OpenGL calls Raylib does not make for us, used where the frame runs on the software rasterizer
/// (Linux only: the system's OpenGL library exports them directly).
/// <list type="bullet">
/// <item>A copy of a texture level into another texture inside the driver (<c>glCopyImageSubData</c>),
/// which the software rasterizer makes as a plain memory copy on the calling thread. A texture that has
/// once been drawn into makes every later draw that samples it flush and wait for all drawing queued
/// before it (the rasterizer keeps its finished passes around and cannot tell them from ones in flight),
/// which stalls the frame halfway; a copy written only this way and then sampled never causes that wait.</item>
/// <item>Clearing the window's stencil with its colour and depth. The window's depth buffer shares its
/// pixels with an 8-bit stencil that the game never uses; clearing depth alone makes the rasterizer
/// keep every pixel's stencil (a read and a masked write of the whole buffer) instead of filling it,
/// about 0.9 ms of a frame at 1280×720.</item>
/// </list>
/// </summary>
internal static partial class DirectGl
{
    private const int Texture2D = 0x0DE1;
    private const int ColourDepthAndStencil = 0x4000 | 0x0100 | 0x0400;

    private static bool? available;

    /// <summary>Whether the calls can be made here (the entry points are found in the OpenGL library).</summary>
    public static bool IsAvailable
    {
        get
        {
            if (available == null)
            {
                available = false;
                if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out var gl))
                {
                    available = NativeLibrary.TryGetExport(gl, "glCopyImageSubData", out _) && NativeLibrary.TryGetExport(gl, "glClear", out _);
                }
            }
            return available.Value;
        }
    }

    /// <summary>Copies level <paramref name="level"/> (<paramref name="width"/> × <paramref name="height"/>
    /// texels) of texture <paramref name="source"/> into the same level of <paramref name="target"/>.
    /// Call with Raylib's batch drawn (nothing queued that samples either texture).</summary>
    public static void CopyLevel(uint source, uint target, int level, int width, int height) =>
        CopyImageSubData(source, Texture2D, level, 0, 0, 0, target, Texture2D, level, 0, 0, 0, width, height, 1);

    /// <summary>Clears the bound framebuffer's colour (to the clear colour set), depth and stencil.
    /// Call with Raylib's batch drawn.</summary>
    public static void ClearAll() => Clear(ColourDepthAndStencil);

    [LibraryImport("libGL.so.1", EntryPoint = "glCopyImageSubData")]
    private static partial void CopyImageSubData(uint srcName, int srcTarget, int srcLevel, int srcX, int srcY, int srcZ,
        uint dstName, int dstTarget, int dstLevel, int dstX, int dstY, int dstZ, int width, int height, int depth);

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void Clear(int mask);
}
