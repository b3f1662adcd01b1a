/*
 * Checks the layer name table, the masks built from it and the two ways to switch collisions off,
 * by layer and by collider pair. The name table is shared static state, so the test that renames a
 * layer restores it before it ends.
 */
using Phys = Fireline.Engine.Physics;

namespace Fireline.Engine.Tests.Physics;

public class LayerMaskTests : PhysicsTest
{
    [Fact]
    public void DefaultTableNamesTheGameLayers()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        // An unnamed layer yields an empty string rather than null or an exception.
        Assert.Equal("", LayerMask.LayerToName(31));
        // The soldiers' sight mask covers exactly these layers.
        Assert.Equal(1059841, LayerMask.GetMask("Default", "Wall", "NPC", "Player", "Ground"));
        // An unknown name adds no bit to the mask, although NameToLayer gives -1 for it.
        Assert.Equal(LayerMask.GetMask("Wall"), LayerMask.GetMask("Wall", "Nope"));
        Assert.Equal(0, Phys.DefaultRaycastLayers & (1 << 2));
    }

    [Fact]
    public void RenamedLayersAreFoundByTheirNewName()
    {
        try
        {
            LayerMask.SetLayerName(17, "Glass");
            Assert.Equal(17, LayerMask.NameToLayer("Glass"));
            LayerMask mask = LayerMask.GetMask("Glass");
            int bits = mask;
            Assert.Equal(1 << 17, bits);
            Assert.True(mask.Contains(17));
            Assert.False(mask.Contains(16));
        }
        finally
        {
            LayerMask.ResetLayerNames();
        }
        Assert.Equal(-1, LayerMask.NameToLayer("Glass"));
    }

    [Fact]
    public void LayerCollisionSwitchIsSymmetric()
    {
        Phys.IgnoreLayerCollision(13, 8);
        Assert.True(Phys.GetIgnoreLayerCollision(8, 13));
        Phys.IgnoreLayerCollision(8, 13, false);
        Assert.False(Phys.GetIgnoreLayerCollision(13, 8));
        // Layers run from 0 to 31, one per bit of an int mask, so 32 must be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Phys.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void DestroyedCollidersLeaveTheirIgnoredPairs()
    {
        var a = Capsule(System.Numerics.Vector3.Zero, 0.4f, 2f);
        var b = Sphere(System.Numerics.Vector3.One, 0.4f);
        Step();
        Phys.IgnoreCollision(a, b);
        GameObject.Destroy(b.gameObject);
        Step();
        // Destroying b must also take it out of the set held by the surviving a.
        Assert.Empty(a.IgnoredWith!);
    }
}
