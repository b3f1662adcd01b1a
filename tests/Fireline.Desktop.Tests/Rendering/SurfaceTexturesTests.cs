using Fireline.Desktop.Rendering;
using Fireline.Engine;

namespace Fireline.Desktop.Tests.Rendering;

public class SurfaceTexturesTests
{
    /// <summary>
    /// A tiling texture must meet itself at its edges: the step from the last column (and row) to the first is no
    /// larger than the steps inside it, for both textures.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TexturesTileWithoutASeam(bool detail)
    {
        const int size = 128;
        int stride = detail ? 1 : 4;
        var texels = detail ? SurfaceTextures.Detail(size) : SurfaceTextures.Clouds(size);
        int At(int x, int y) => texels[(y * size + x) * stride];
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

    [Fact]
    public void DetailIsLowContrastAroundTheMiddle()
    {
        var texels = SurfaceTextures.Detail(64);
        double mean = texels.Average(b => (double)b);
        Assert.InRange(mean, 110, 145);
        Assert.True(texels.Max() - texels.Min() > 60, "the detail has no contrast at all");
    }
}
