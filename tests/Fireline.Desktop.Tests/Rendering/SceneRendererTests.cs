using System.Numerics;
using Fireline.Desktop.Rendering;
using Fireline.Engine;

namespace Fireline.Desktop.Tests.Rendering;

public class SceneRendererTests
{
    [Theory]
    [InlineData(PrimitiveShape.Box, 200f, 1f, 200f, 1f)]      // the ground slab
    [InlineData(PrimitiveShape.Box, 40f, 6f, 1f, 1f)]         // a long wall
    [InlineData(PrimitiveShape.Plane, 30f, 1f, 30f, 1f)]      // a floor plane: its Y scale does not count
    [InlineData(PrimitiveShape.Plane, 30f, 50f, 0.5f, 0.2f)]  // a thin plane strip stays faint despite its Y scale
    [InlineData(PrimitiveShape.Box, 0.3f, 0.6f, 0.2f, 0.2f)]  // a body part
    [InlineData(PrimitiveShape.Cylinder, 0.2f, 12f, 0.2f, 0.2f)] // a tall thin post
    public void SurfaceDetailIsFullOnLargeSurfacesAndFaintOnSmallOrThinOnes(PrimitiveShape shape, float x, float y, float z, float expected)
    {
        var model = Matrix4x4.CreateScale(x, y, z) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.2f, 0f) * Matrix4x4.CreateTranslation(5, 1, -3);
        Assert.Equal(expected, SceneRenderer.SurfaceDetail(shape, model), 3);
    }

    [Fact]
    public void SurfaceDetailGrowsSmoothlyWithSize()
    {
        float previous = SceneRenderer.SurfaceDetail(PrimitiveShape.Box, Matrix4x4.Identity);
        for (float size = 1.25f; size <= 10f; size += 0.25f)
        {
            float d = SceneRenderer.SurfaceDetail(PrimitiveShape.Box, Matrix4x4.CreateScale(size, size, size));
            Assert.InRange(d, previous, 1f);
            Assert.True(d - previous < 0.15f, $"jump of {d - previous} at {size} m");
            previous = d;
        }
    }
}
