using Fireline.Desktop.Rendering;
using Fireline.Engine;

namespace Fireline.Desktop.Tests.Rendering;

public class SurfaceTexturesTests
{
    /// <summary>
    /// A tiling texture must meet itself at its edges: the step from the last column (and row) to the first is no
    /// larger than the steps inside it, for every pattern of both textures.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    public void TexturesTileWithoutASeam(bool detail, int channel)
    {
        const int size = 512;
        var texels = detail ? SurfaceTextures.Detail(size) : SurfaceTextures.Clouds(size);
        int At(int x, int y) => texels[(y * size + x) * 4 + channel];
        int inner = 0, seam = 0;
        for (int y = 0; y < size; y++)
        for (int x = 0; x + 1 < size; x++)
        {
            inner = Math.Max(inner, Math.Abs(At(x + 1, y) - At(x, y)));
            inner = Math.Max(inner, Math.Abs(At(y, x + 1) - At(y, x)));
        }
        for (int i = 0; i < size; i++)
        {
            seam = Math.Max(seam, Math.Abs(At(0, i) - At(size - 1, i)));
            seam = Math.Max(seam, Math.Abs(At(i, 0) - At(i, size - 1)));
        }
        Assert.True(inner > 0, "the texture is flat");
        Assert.True(seam <= inner, $"seam step {seam} is larger than any step inside ({inner})");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void EveryDetailPatternSwingsAroundTheMiddle(int channel)
    {
        var texels = SurfaceTextures.Detail(512).Where((_, i) => i % 4 == channel).ToArray();
        double mean = texels.Average(b => (double)b);
        Assert.InRange(mean, 105, 150);
        Assert.True(texels.Max() - texels.Min() > 60, "the pattern has no contrast at all");
    }
}
