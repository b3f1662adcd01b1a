using System.Numerics;
using Fireline.Desktop.Rendering;
using Fireline.Engine;

namespace Fireline.Desktop.Tests.Rendering;

public class FrustumTests
{
    // A camera at the origin looking along +Z, 60 degrees up and down, 16:9, near 0.1, far 100.
    private static Frustum View()
    {
        var camera = new Camera { fieldOfView = 60f, nearClipPlane = 0.1f, farClipPlane = 100f };
        return new Frustum(camera.ProjectionMatrix(16f / 9f));
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]     // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]   // behind
    [InlineData(0f, 0f, -10f, 10.5f, true)]   // behind, but large enough to reach into view
    [InlineData(0f, 0f, 101f, 0.5f, false)]   // past the far plane
    [InlineData(30f, 0f, 10f, 0.5f, false)]   // far off to the right
    [InlineData(10f, 0f, 10f, 0.5f, true)]    // just inside the right edge (16:9 reaches about 10.3 m at 10 m)
    [InlineData(11f, 0f, 10f, 0.5f, false)]   // just outside it
    [InlineData(0f, 7f, 10f, 0.5f, false)]    // above the top edge (about 5.8 m at 10 m)
    public void SpheresInsideOrTouchingTheViewAreKept(float x, float y, float z, float radius, bool expected)
    {
        Assert.Equal(expected, View().IntersectsSphere(new Vector3(x, y, z), radius));
    }

    [Theory]
    [InlineData(-50f, -1f, -50f, 50f, 0f, 50f, true)]   // a ground slab under the camera
    [InlineData(-5f, -1f, -20f, 5f, 1f, -2f, false)]     // a box wholly behind
    [InlineData(40f, 0f, 5f, 50f, 3f, 10f, false)]       // a box off to the right
    [InlineData(-1f, -1f, 99f, 1f, 1f, 120f, true)]      // straddling the far plane
    public void BoxesInsideOrStraddlingTheViewAreKept(float x0, float y0, float z0, float x1, float y1, float z1, bool expected)
    {
        Assert.Equal(expected, View().IntersectsBox(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)));
    }

    [Theory]
    [InlineData(PrimitiveShape.Box)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Plane)]
    public void BoundingRadiusHoldsEveryVertexOfAStretchedTurnedShape(PrimitiveShape shape)
    {
        var geometry = ShapeGeometry.Create(shape);
        var random = new System.Random(7);
        for (int k = 0; k < 50; k++)
        {
            var scale = new Vector3(0.1f + random.NextSingle() * 5f, 0.1f + random.NextSingle() * 5f, 0.1f + random.NextSingle() * 5f);
            var rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6f, random.NextSingle() * 6f, random.NextSingle() * 6f);
            var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(3, -2, 8);
            float radius = SceneRenderer.BoundingRadius(shape, model);
            foreach (var p in geometry.Positions)
                Assert.True(Vector3.Distance(Vector3.Transform(p, model), model.Translation) <= radius * 1.0001f, $"{shape} at {scale}");
        }
    }
}
