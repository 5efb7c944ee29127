using Platform.Desktop;
using Xunit;

namespace Posebox.Tests.Desktop;

public class AntiAliasingTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("ANGLE (Google, Vulkan 1.3.0 (SwiftShader Device (Subzero) (0x0000C0DE)), SwiftShader driver)", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navy_flounder, LLVM 15.0.7, DRM 3.49, 6.1.0-18-amd64)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_a_software_rasteriser_goes_without_multisampling(string? renderer, bool software)
    {
        Assert.Equal(software, AntiAliasing.IsSoftwareRasteriser(renderer));
        Assert.StartsWith(software ? "Anti-aliasing: none" : "Anti-aliasing: 4x MSAA", AntiAliasing.Describe(renderer, !software));
    }
}
