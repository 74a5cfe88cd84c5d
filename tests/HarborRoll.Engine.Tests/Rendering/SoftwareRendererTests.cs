/*
 * Checks that DesktopHost.IsSoftwareRenderer tells software rasterizers from GPUs by the renderer
 * string alone.
 */
using HarborRoll.Engine.Hosting;

namespace HarborRoll.Engine.Tests.Rendering;

public class SoftwareRendererTests
{
    /// <summary>
    /// The llvmpipe and Radeon rows both contain "LLVM 15.0.6" yet differ in result, so that text
    /// cannot decide; a null name counts as not software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData(null, false)]
    public void SoftwareRasterizersAreToldFromGpus(string? renderer, bool software) =>
        Assert.Equal(software, DesktopHost.IsSoftwareRenderer(renderer));
}
