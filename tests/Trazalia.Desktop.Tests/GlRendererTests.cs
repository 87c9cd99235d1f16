/*
 * Checks how GlRenderer.IsSoftware sorts renderer names into software and hardware.
 */
using Trazalia.Desktop.Window;

namespace Trazalia.Desktop.Tests;

public class GlRendererTests
{
    /// <summary>
    /// The zink row has llvmpipe only inside brackets, so matching the start is not enough. The AMD
    /// row mentions LLVM yet is hardware, and null counts as not software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("zink Vulkan 1.3(llvmpipe (LLVM 15.0.6, 256 bits))", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData(null, false)]
    public void OnlyASoftwareRasteriserGoesWithoutMultisampling(string? renderer, bool software) =>
        Assert.Equal(software, GlRenderer.IsSoftware(renderer));
}
