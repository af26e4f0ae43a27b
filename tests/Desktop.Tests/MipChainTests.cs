using Lockhouse.Desktop.Rendering;
using Lockhouse.Engine;

namespace Lockhouse.Desktop.Tests;

/// <summary>The smaller levels of a smooth texture, averaged before upload.</summary>
public class MipChainTests
{
    [Theory]
    // width, height, levels, red of every pixel of every level in upload order
    [InlineData(4, 2, 3, new byte[] { 0, 40, 80, 120, 200, 240, 0, 4, 120, 51, 86 })]
    [InlineData(3, 1, 2, new byte[] { 10, 20, 90, 15 })]
    [InlineData(1, 4, 3, new byte[] { 0, 100, 200, 255, 50, 228, 139 })]
    [InlineData(1, 1, 1, new byte[] { 7 })]
    public void Each_level_is_the_mean_of_the_four_pixels_beneath_it(int w, int h, int levels, byte[] expectedRed)
    {
        var p = new Picture(w, h);
        for (int i = 0; i < w * h; i++)
        {
            p.Pixels[i * 4] = expectedRed[i];
            p.Pixels[i * 4 + 3] = 255;
        }
        var chain = new byte[GpuResources.MipChainBytes(w, h, out int n)];
        GpuResources.MipChain(p, chain);
        Assert.Equal(levels, n);
        Assert.Equal(expectedRed.Length * 4, chain.Length);
        for (int i = 0; i < expectedRed.Length; i++)
        {
            Assert.Equal(expectedRed[i], chain[i * 4]);
            Assert.Equal(255, chain[i * 4 + 3]);
        }
    }
}
