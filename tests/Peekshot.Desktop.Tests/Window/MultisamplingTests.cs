using Peekshot.Desktop.Rendering;

namespace Peekshot.Desktop.Tests.Window;

public class MultisamplingTests
{
    [Theory]
    [InlineData(null, true, true, false)]    // Linux with a GPU
    [InlineData(null, true, false, true)]    // Linux without a render node: Mesa draws in software
    [InlineData("1", true, true, true)]      // asked for software drawing
    [InlineData("true", false, false, true)]
    [InlineData("0", true, true, false)]
    [InlineData("false", true, true, false)]
    [InlineData(null, false, false, false)]  // elsewhere, a GPU is assumed
    public void Software_gl_is_recognised_before_the_window_opens(string? alwaysSoftware, bool linux, bool renderNode, bool software) =>
        Assert.Equal(software, Multisampling.LikelySoftwareGl(alwaysSoftware, linux, renderNode));
}
