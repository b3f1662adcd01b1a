using System.Numerics;
using Fireline.Desktop.Rendering;
using Fireline.Engine;

namespace Fireline.Desktop.Tests.Rendering;

public sealed class LampPoolsTests : IDisposable
{
    private const int AllLayers = ~0;
    private static readonly Vector3 Head = new(0f, 4.6f, 0f);
    private readonly Fireline.Engine.Engine _engine = new(1);

    public void Dispose() => _engine.Dispose();

    private static LampPools.Lamp Lamp(Vector3 at, float intensity = 1f, float range = 14f) => new(at, range, intensity, Vector3.One);

    private static float Ground(float x, params LampPools.Lamp[] lamps) => LampPools.Light(lamps, new Vector3(x, 0f, 0f), Vector3.UnitY, AllLayers);

    private void Wall(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("wall");
        go.transform.position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isStatic = true;
        _engine.Tick(1f / 60f);
    }

    [Fact]
    public void ThePoolIsBrightestUnderTheLampAndFadesSmoothlyToNothingAtItsRange()
    {
        var lamp = Lamp(Head);
        float[] along = { 0f, 1f, 2f, 4f, 6f, 8f, 10f };
        var light = along.Select(x => Ground(x, lamp)).ToArray();
        for (int i = 1; i < light.Length; i++) Assert.True(light[i] < light[i - 1], $"brighter at {along[i]} m than at {along[i - 1]} m");
        // No ring at the edge: the last metre inside the range is nearly dark already, and past it nothing.
        Assert.InRange(Ground(13.5f, lamp), 0f, 0.005f);
        Assert.Equal(0f, Ground(13.9f, lamp), 3);
        Assert.Equal(0f, Ground(20f, lamp));
        Assert.Equal(0f, LampPools.Light(new[] { lamp }, new Vector3(0f, -20f, 0f), Vector3.UnitY, AllLayers));
    }

    [Fact]
    public void LightGrowsWithIntensityAndOverlappingPoolsAdd()
    {
        var one = Lamp(Head);
        var other = Lamp(Head + new Vector3(6f, 0f, 0f), 2f);
        Assert.Equal(2f * Ground(3f, one), Ground(3f, Lamp(Head, 2f)), 4);
        Assert.Equal(Ground(3f, one) + Ground(3f, other), Ground(3f, one, other), 4);
        Assert.True(Ground(3f, other) > Ground(3f, one), "the stronger lamp at the same distance lights more");
    }

    /// <summary>A point beside the lamp's foot, its surface turned various ways: only the side towards the head is lit.</summary>
    [Theory]
    [InlineData(0f, 1f, 0f, true)]   // up, the head above it
    [InlineData(-1f, 0f, 0f, true)]  // a wall facing the lamp
    [InlineData(1f, 0f, 0f, false)]  // a wall facing away
    [InlineData(0f, -1f, 0f, false)] // an underside
    public void OnlySurfacesTurnedTowardsTheLampAreLit(float nx, float ny, float nz, bool lit)
    {
        float light = LampPools.Light(new[] { Lamp(Head) }, new Vector3(3f, 1f, 0f), new Vector3(nx, ny, nz), AllLayers);
        if (lit) Assert.True(light > 0.05f, $"got {light}");
        else Assert.Equal(0f, light);
    }

    [Fact]
    public void AWallBetweenCastsAFullShadowAndAThinPostASoftOne()
    {
        var lamp = new[] { Lamp(Head) };
        float open = Ground(6f, lamp);
        float beside = Ground(-3f, lamp);
        Wall(new Vector3(4f, 1.5f, 0f), new Vector3(0.4f, 3f, 6f));
        Assert.True(open > 0.05f);
        Assert.Equal(0f, Ground(6f, lamp));
        // Layers the mask leaves out (the characters, in the game) cast nothing.
        Assert.Equal(open, LampPools.Light(lamp, new Vector3(6f, 0f, 0f), Vector3.UnitY, 0), 4);

        // A post that hides one side of the head from a point shades it only partly: a soft edge, not a hard band.
        Wall(new Vector3(-1f, 2.3f, 0.15f), new Vector3(0.16f, 4.6f, 0.3f));
        float behindPost = Ground(-3f, lamp);
        Assert.True(behindPost > 0.1f * beside && behindPost < 0.9f * beside, $"behind the post {behindPost}, in the open {beside}");
    }

    /// <summary>A moving thing is lit by the lamps round it by distance alone, less than a surface facing them.</summary>
    [Fact]
    public void AThingNearALampIsLitByDistanceAndPoolsAdd()
    {
        var lamp = Lamp(Head);
        float[] along = { 0f, 2f, 5f, 9f };
        var light = along.Select(x => LampPools.Around(new[] { lamp }, new Vector3(x, 1.2f, 0f))).ToArray();
        for (int i = 1; i < light.Length; i++) Assert.True(light[i] < light[i - 1]);
        Assert.Equal(0f, LampPools.Around(new[] { lamp }, new Vector3(15f, 1.2f, 0f)));
        Assert.InRange(light[0], 0.05f, LampPools.Light(new[] { lamp }, new Vector3(0f, 1.2f, 0f), Vector3.UnitY, AllLayers));
        var other = Lamp(Head + new Vector3(6f, 0f, 0f));
        var at = new Vector3(3f, 1.2f, 0f);
        Assert.Equal(2f * LampPools.Around(new[] { lamp }, at), LampPools.Around(new[] { lamp, other }, at), 4);
        // Walls do not matter: it is worked out without rays.
        Wall(new Vector3(1.5f, 1.5f, 0f), new Vector3(0.4f, 3f, 6f));
        Assert.Equal(LampPools.Around(new[] { lamp }, at), LampPools.Around(new[] { other }, at), 4);
    }
}
