/*
 * Checks how a camera turns world points into screen pixels and back, and which camera counts as
 * the main one. The constructor fixes the screen at 1280 by 720, so a point straight ahead must
 * land on (640, 360). MakeCamera places a camera in the world, and the tests project points
 * through it, cast rays back, or switch cameras off to see which one Camera.main falls back to.
 */
using System.Numerics;

namespace Fireline.Engine.Tests.Rendering;

public class CameraTests : EngineTest
{
    public CameraTests()
    {
        Screen.width = 1280;
        Screen.height = 720;
    }

    private static Camera MakeCamera(Vector3 position, Vector3 euler, string tag = "Untagged", float depth = 0f)
    {
        // The tag goes on with the object and the depth after the component, so Camera.main has to
        // be read after this returns.
        var go = new GameObject("cam") { tag = tag };
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.depth = depth;
        return cam;
    }

    /// <summary>
    /// Pixel Y grows downwards, so a point above the axis gets a Y below 360. The Z of the result
    /// is the depth along the view, here 5.
    /// </summary>
    [Fact]
    public void RightOfTheCameraIsOnTheRightOfTheScreenAndUpIsUp()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 5));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 5));
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.True(right.X > 640f, $"right landed at x={right.X}");
        Assert.True(up.Y < 360f, $"up landed at y={up.Y} (origin top left)");
        Assert.Equal(640f, centre.X, 3);
        Assert.Equal(360f, centre.Y, 3);
        Assert.Equal(5f, centre.Z, 4);
    }

    [Fact]
    public void YawingRightTurnsTheViewTowardsPlusX()
    {
        // Positive yaw turns right: a camera yawed 90 degrees looks along +X, and its right is -Z.
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0));
        var ahead = cam.WorldToScreenPoint(new Vector3(5, 0, 0));
        Assert.Equal(640f, ahead.X, 2);
        Assert.Equal(5f, ahead.Z, 4);
        Assert.True(cam.WorldToScreenPoint(new Vector3(5, 0, -1)).X > 640f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(-5, 0, 0)).Z < 0f, "a point behind has negative depth");
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 2f, 9f)]
    [InlineData(20f, 45f, 0f, -3f, -1f, 4f)]
    [InlineData(-30f, 200f, 10f, 6f, 4f, -8f)]
    public void ScreenPointToRayPassesBackThroughTheProjectedPoint(float pitch, float yaw, float roll, float x, float y, float z)
    {
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(pitch, yaw, roll));
        cam.fieldOfView = 70f;
        var world = new Vector3(x, y, z);
        var screen = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(screen);
        // Taking away the part of toPoint that lies along the ray leaves the sideways offset,
        // whose length is the miss. This needs a direction of unit length.
        var toPoint = world - ray.origin;
        float along = Vector3.Dot(toPoint, ray.direction);
        float miss = (toPoint - ray.direction * along).Length();
        Assert.True(miss < 1e-3f, $"ray misses the point by {miss}");
        // Screen Z is measured along the camera's forward axis, not along the slanted ray, so the
        // two agree only if the ray's origin has no forward offset from the camera.
        Assert.Equal(screen.Z, Vector3.Dot(toPoint, cam.transform.forward), 3);
    }

    [Fact]
    public void ProjectionMapsNearAndFarToTheDepthRange()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 200f;
        var p = cam.ProjectionMatrix(16f / 9f);
        // Points in front have positive Z. After the division by W the near plane gives -1 and the
        // far plane 1.
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, 200f, 1), p);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }

    [Fact]
    public void MainPrefersTheTaggedCameraThenTheHighestDepth()
    {
        Assert.Null(Camera.main);
        var low = MakeCamera(Vector3.Zero, Vector3.Zero, depth: 1);
        var high = MakeCamera(Vector3.Zero, Vector3.Zero, depth: 5);
        Assert.Same(high, Camera.main);

        // Depth -1 is the lowest of the three, so only the tag can make this camera win.
        var tagged = MakeCamera(Vector3.Zero, Vector3.Zero, Camera.MainCameraTag, depth: -1);
        Assert.Same(tagged, Camera.main);

        tagged.gameObject.SetActive(false);
        Assert.Same(high, Camera.main);
        high.enabled = false;
        Assert.Same(low, Camera.main);
    }

    [Fact]
    public void MainFindsCamerasUnderParentsAndSkipsInactiveBranches()
    {
        var rig = new GameObject("rig");
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.transform.SetParent(rig.transform);
        Step();
        Assert.Same(cam, Camera.main);
        // The camera's own object is not switched off here; its parent alone takes it out of the
        // search.
        rig.SetActive(false);
        Step();
        Assert.Null(Camera.main);
    }
}
