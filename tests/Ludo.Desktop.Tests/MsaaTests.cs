/*
 * Covers two decisions about multisampling: whether a GL renderer string names a software
 * renderer, and which values the --msaa option accepts.
 */
using Ludo.Desktop.Hosts;

namespace Ludo.Desktop.Tests;

public class MsaaTests
{
    /// <summary>
    /// The AMD row names LLVM and is still hardware, so that word alone must not mark a renderer as
    /// software, although the llvmpipe row has it too.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("ANGLE (Google, Vulkan 1.3.0 (SwiftShader Device (Subzero) (0x0000C0DE)), SwiftShader driver)", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("Apple M1", false)]
    [InlineData("", false)]
    public void Software_gl_is_told_from_its_renderer_string(string renderer, bool software) =>
        Assert.Equal(software, GlInfo.IsSoftware(renderer));

    [Theory]
    [InlineData(new[] { "play", "--msaa", "0" }, true)]
    [InlineData(new[] { "play", "--msaa", "4" }, true)]
    [InlineData(new[] { "--msaa", "4" }, true)]
    [InlineData(new[] { "play" }, true)]
    [InlineData(new[] { "play", "--msaa", "2" }, false)]
    [InlineData(new[] { "play", "--msaa", "on" }, false)]
    public void Msaa_takes_only_0_or_4(string[] args, bool valid)
    {
        // Parsing alone starts no game; a refused value such as 2 or on shows up as an entry in
        // Errors. The option has to parse both with and without the play command.
        var parsed = Program.BuildCommand(TextWriter.Null).Parse(args);
        Assert.Equal(valid, parsed.Errors.Count == 0);
    }
}
