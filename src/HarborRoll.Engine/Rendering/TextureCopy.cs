using System.Runtime.InteropServices;

namespace HarborRoll.Engine.Rendering;

/// <summary>
/// Copies a texture's level into another texture of the same size and format inside the driver
/// (<c>glCopyImageSubData</c>). The software rasterizer does it as a plain memory copy on the calling
/// thread. That is what makes it useful there: a texture that has once been drawn into makes every
/// later draw that samples it flush and wait for all drawing queued before it (the rasterizer cannot
/// tell whether the drawing into it is still in flight), which stalls the frame halfway. A copy that
/// is only ever written this way and then sampled never causes that wait. Linux only (the system's
/// OpenGL library exports the entry point directly).
/// </summary>
internal static partial class TextureCopy
{
    private const int Texture2D = 0x0DE1;

    private static bool? available;

    /// <summary>Whether the copy can be made here (the entry point is found in the OpenGL library).</summary>
    public static bool IsAvailable
    {
        get
        {
            if (available == null)
            {
                available = false;
                if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libGL.so.1", out var gl))
                {
                    available = NativeLibrary.TryGetExport(gl, "glCopyImageSubData", out _);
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

    [LibraryImport("libGL.so.1", EntryPoint = "glCopyImageSubData")]
    private static partial void CopyImageSubData(uint srcName, int srcTarget, int srcLevel, int srcX, int srcY, int srcZ,
        uint dstName, int dstTarget, int dstLevel, int dstX, int dstY, int dstZ, int width, int height, int depth);
}
