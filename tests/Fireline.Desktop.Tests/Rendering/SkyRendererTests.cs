using System.Numerics;
using Fireline.Desktop.Rendering;

namespace Fireline.Desktop.Tests.Rendering;

public class SkyRendererTests
{
    // A camera looking along +Z, 60 degrees from top to bottom, 16:9.
    private static readonly Vector3 Right = Vector3.UnitX, Up = Vector3.UnitY, Forward = Vector3.UnitZ;
    private static readonly Vector2 TanHalfFov = new(MathF.Tan(MathF.PI / 6f) * 16f / 9f, MathF.Tan(MathF.PI / 6f));

    [Theory]
    [InlineData(0f, true)]     // straight ahead
    [InlineData(45f, true)]    // at the side of the view
    [InlineData(60f, true)]    // just past the corner: the halo still reaches in
    [InlineData(75f, false)]
    [InlineData(180f, false)]  // behind
    public void TheSunIsDrawnWhileItsSquareCanReachTheScreen(float degreesOffAxis, bool expected)
    {
        float a = degreesOffAxis * MathF.PI / 180f;
        Assert.Equal(expected, SkyRenderer.SunInView(Forward, TanHalfFov, new Vector3(MathF.Sin(a), 0f, MathF.Cos(a))));
    }

    // Skipping the sun must never cut off a halo on the screen: wherever it is skipped, no point of its square
    // (built as the sun program builds it) falls inside the view.
    [Fact]
    public void ASkippedSunHasNoPartOfItsSquareOnTheScreen()
    {
        int skipped = 0;
        for (int yaw = 0; yaw < 360; yaw += 3)
        for (int pitch = -87; pitch <= 87; pitch += 3)
        {
            float y = yaw * MathF.PI / 180f, p = pitch * MathF.PI / 180f;
            var toSun = new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
            if (SkyRenderer.SunInView(Forward, TanHalfFov, toSun)) continue;
            skipped++;
            var side = Vector3.Normalize(Vector3.Cross(toSun, MathF.Abs(toSun.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX));
            var lift = Vector3.Cross(side, toSun);
            for (float u = -1f; u <= 1f; u += 0.125f)
            for (float v = -1f; v <= 1f; v += 0.125f)
            {
                var ray = toSun + (side * u + lift * v) * SkyRenderer.SunReach;
                float w = Vector3.Dot(ray, Forward);
                bool onScreen = w > 0f && MathF.Abs(Vector3.Dot(ray, Right) / w) <= TanHalfFov.X && MathF.Abs(Vector3.Dot(ray, Up) / w) <= TanHalfFov.Y;
                Assert.False(onScreen, $"sun at yaw {yaw}, pitch {pitch} skipped with its square at ({u}, {v}) on the screen");
            }
        }
        Assert.True(skipped > 1000, $"only {skipped} directions skipped");
    }
}
