/*
 * Checks the sky dome's mapping between directions and square texture coordinates, and the texels
 * baked through it. The round-trip test covers the mapping alone; the bake tests fill RGBA byte
 * buffers from one shared cloudless look. Colours are read back through the same mapping, so an
 * error there can also upset the bake checks.
 */
using System.Numerics;
using Fireline.Desktop.Rendering;

namespace Fireline.Desktop.Tests.Rendering;

public class SkyDomeTests
{
    /// <summary>
    /// The sun stands about 30 degrees up, towards +X and +Z, which leaves the -X side free for
    /// probing plain horizon and ground.
    /// </summary>
    private static readonly SkyLook Clear = new(
        Top: new Vector3(0.2f, 0.4f, 0.9f), Horizon: new Vector3(0.7f, 0.8f, 0.9f), Ground: new Vector3(0.4f, 0.35f, 0.3f),
        ToSun: Vector3.Normalize(new Vector3(0.3f, 0.5f, 0.8f)), SunColor: new Vector3(1f, 0.9f, 0.7f), CloudCover: 0f);

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0.2f, 0f)]
    [InlineData(-0.3f, 0.6f, -0.7f)]
    [InlineData(0.5f, 0f, 0.5f)]
    [InlineData(0f, -0.1f, -1f)]
    public void ADirectionComesBackFromItsTexelCoordinates(float x, float y, float z)
    {
        var direction = Vector3.Normalize(new Vector3(x, y, z));
        // Tripling the length shows that only the direction counts: the way back must still give
        // the unit vector.
        var uv = SkyDome.TexCoord(direction * 3f);
        Assert.InRange(uv.X, 0f, 1f);
        Assert.InRange(uv.Y, 0f, 1f);
        var back = SkyDome.Direction(uv);
        Assert.True(Vector3.Distance(direction, back) < 1e-4f, $"{direction} came back as {back}");
    }

    private static Vector3 TexelAt(byte[] texels, Vector3 direction)
    {
        var uv = SkyDome.TexCoord(direction);
        // A coordinate of exactly 1 would give index Size, one past the last texel, so it is
        // clamped to Size - 1.
        int x = Math.Clamp((int)(uv.X * SkyDome.Size), 0, SkyDome.Size - 1), y = Math.Clamp((int)(uv.Y * SkyDome.Size), 0, SkyDome.Size - 1);
        int at = (y * SkyDome.Size + x) * 4;
        return new Vector3(texels[at], texels[at + 1], texels[at + 2]) / 255f;
    }

    /// <summary>
    /// The baked dome shows what the sky program worked out per pixel: the sun's disc where it stands, the top colour
    /// overhead, the horizon colour round the horizon, and ground from a little below it to the square's border.
    /// </summary>
    [Fact]
    public void TheBakedDomeHoldsTheSunTheGradientAndTheGround()
    {
        var texels = new byte[SkyDome.Size * SkyDome.Size * 4];
        SkyDome.Bake(Clear, texels);

        var sun = TexelAt(texels, Clear.ToSun);
        Assert.True(sun.X > 0.98f && sun.Y > 0.98f && sun.Z > 0.9f, $"the sun's texel is {sun}");
        Assert.True(Vector3.Distance(TexelAt(texels, Vector3.UnitY), Clear.Top) < 0.02f, "overhead is the top colour");
        // Just above the horizon and more than 90 degrees from the sun, so its glow should not
        // tint the sample.
        var horizon = TexelAt(texels, Vector3.Normalize(new Vector3(-1f, 0.001f, -0.2f)));
        Assert.True(Vector3.Distance(horizon, Clear.Horizon) < 0.03f, $"the horizon is {horizon}");
        Assert.True(Vector3.Distance(TexelAt(texels, Vector3.Normalize(new Vector3(-1f, -0.5f, 0f))), Clear.Ground) < 0.01f, "below is ground");
        for (int i = 0; i < SkyDome.Size; i++)
        {
            // Row 0 only, so this walks one edge of the square.
            int at = i * 4;
            Assert.True(Vector3.Distance(new Vector3(texels[at], texels[at + 1], texels[at + 2]) / 255f, Clear.Ground) < 0.01f, "the border is ground");
        }
    }

    [Fact]
    public void CloudsDarkenOrLightenSomeOfTheSkyOnlyWhenThereIsCover()
    {
        var clear = new byte[SkyDome.Size * SkyDome.Size * 4];
        var cloudy = new byte[clear.Length];
        SkyDome.Bake(Clear, clear);
        SkyDome.Bake(Clear with { CloudCover = 0.6f }, cloudy);
        int changed = 0, compared = 0;
        for (int i = 0; i < clear.Length; i += 4 * 97)
        {
            compared++;
            // Red and blue differences are summed in byte levels, so a texel counts as changed
            // from 13 up; between a tenth and nine tenths must change.
            if (Math.Abs(clear[i] - cloudy[i]) + Math.Abs(clear[i + 2] - cloudy[i + 2]) > 12) changed++;
        }
        Assert.InRange(changed, compared / 10, compared * 9 / 10);
    }
}
