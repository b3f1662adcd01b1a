/*
 * Drives a CharacterController through small box levels and checks where it ends up against the
 * geometry. A test usually places its obstacles first, then calls Player, whose Step takes in what
 * has been created so far, and then moves the controller with Walk. Obstacles added later need
 * another Step, which Walk makes at the start of each frame. Expected positions are of the feet,
 * and a wall stops them 0.5 m short of its face, the capsule's radius.
 */
using System.Numerics;
using Phys = Fireline.Engine.Physics;

namespace Fireline.Engine.Tests.Physics;

public class CharacterControllerTests : PhysicsTest
{
    /// <summary>Flat ground whose top is y = 0, and a 2 m, 0.5 m radius player standing with its feet at the position.</summary>
    private CharacterController Player(Vector3 at, bool ground = true)
    {
        // The box is 1 m thick and centred at y = -0.5, which puts its top at 0.
        if (ground) Box(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), name: "ground");
        var go = new GameObject("player") { layer = LayerMask.NameToLayer("Player") };
        go.transform.position = at;
        var cc = go.AddComponent<CharacterController>();
        // Raises the capsule by half its 2 m height, so transform.position is the point under the
        // feet.
        cc.center = new Vector3(0, 1, 0);
        Step();
        return cc;
    }

    /// <summary>
    /// Turns the time into a whole number of frames of Dt. Each frame steps the engine before it
    /// moves the controller, so eachFrame sees the flags and position left by that frame's move.
    /// </summary>
    private void Walk(CharacterController cc, Vector3 speed, float seconds, Action? eachFrame = null)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            Step();
            cc.SimpleMove(speed);
            eachFrame?.Invoke();
        }
    }

    /// <summary>A ramp rising along +X from the ground at x = 2, at the given angle.</summary>
    private void Ramp(float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        var along = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
        var normal = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0);
        // Goes 10 m up the slope, half the box's length, then half its thickness down along the
        // normal. The lower edge of the top face therefore lies at (2, 0, 0) for any angle.
        Box(new Vector3(2, 0, 0) + along * 10f - normal * 0.5f, new Vector3(20, 1, 10), rotation: VectorMath.Euler(0, 0, degrees), name: "ramp");
    }

    [Fact]
    public void FallsLandsAndRestsWithoutJitterOrSinking()
    {
        var cc = Player(new Vector3(0, 3, 0));
        Walk(cc, Vector3.Zero, 0.3f);
        Assert.False(cc.isGrounded);
        Assert.True(cc.velocity.Y < -1f);

        // One more second is enough to land; only the frames after it are sampled for jitter.
        Walk(cc, Vector3.Zero, 1f);
        Assert.True(cc.isGrounded);
        var ys = new List<float>();
        Walk(cc, Vector3.Zero, 2f, () =>
        {
            Assert.True(cc.isGrounded);
            ys.Add(cc.transform.position.Y);
        });
        Assert.True(ys.Max() - ys.Min() < 1e-5f, $"jitter {ys.Max() - ys.Min()}");
        Near(0f, ys[^1], 1e-3f);
        Assert.True(ys.Min() > -1e-4f);
        Assert.Equal(CollisionFlags.Below, cc.collisionFlags);
    }

    /// <summary>
    /// At 5 m/s and 45 degrees each axis gets about 3.54 m/s. The wall takes the X part and must
    /// leave the Z part whole, so two seconds give about 7.07 m along Z, and the test asks for more
    /// than 6.5.
    /// </summary>
    [Fact]
    public void SlidesAlongAWallMetAtAnAngle()
    {
        Box(new Vector3(2.5f, 1, 0), new Vector3(1, 2, 60), name: "wall");   // face at x = 2
        var cc = Player(Vector3.Zero);
        var speed = Vector3.Normalize(new Vector3(1, 0, 1)) * 5f;
        bool sides = false;
        // Gathers the flag over the whole walk, so contact in any one frame is enough.
        Walk(cc, speed, 2f, () => sides |= (cc.collisionFlags & CollisionFlags.Sides) != 0);

        var p = cc.transform.position;
        Near(1.5f, p.X, 0.01f);
        Assert.True(p.Z > 6.5f, $"slid only to z = {p.Z}");
        Near(0f, p.Y, 1e-3f);
        Assert.True(sides);
        Near(5f * MathF.Sqrt(0.5f), cc.velocity.Z, 0.05f);
        Near(0f, cc.velocity.X, 0.05f);
    }

    /// <summary>
    /// The heights lie on both sides of the 0.3 m step offset, with 0.3 itself still climbable. A
    /// refused ledge acts as a wall and holds the player at 2 - 0.5 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.45f, false)]
    [InlineData(0.6f, false)]
    public void StepsOntoLedgesUpToTheStepOffset(float ledge, bool climbs)
    {
        Box(new Vector3(4, ledge / 2, 0), new Vector3(4, ledge, 10), name: "ledge");   // front face at x = 2
        var cc = Player(Vector3.Zero);
        Assert.Equal(0.3f, cc.stepOffset);
        Walk(cc, new Vector3(3, 0, 0), 2f);

        var p = cc.transform.position;
        if (climbs)
        {
            Assert.True(p.X > 4f, $"stopped at x = {p.X}");
            Near(ledge, p.Y, 2e-3f);
            Assert.True(cc.isGrounded);
        }
        else
        {
            Near(1.5f, p.X, 0.01f);
            Near(0f, p.Y, 2e-3f);
        }
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(6f)]
    public void ClimbsAFlightOfStairs(float speed)
    {
        // Step i has its front face at x = 2.2 + 0.4i and its top at 0.2 + 0.2i, so the last one
        // starts at 3.8 and is level with the landing at 1.0. The boxes are 4 m deep and overlap,
        // which leaves no gaps between treads.
        for (int i = 0; i < 5; i++)
            Box(new Vector3(2.2f + i * 0.4f + 2f, 0.1f + i * 0.2f, 0), new Vector3(4, 0.2f, 4), name: $"step{i}");
        Box(new Vector3(8, 0.5f, 0), new Vector3(4, 1, 4), name: "landing");  // top at 1.0 from x = 6
        var cc = Player(Vector3.Zero);
        // The time shrinks as speed grows, so both cases ask for the same 8 m.
        Walk(cc, new Vector3(speed, 0, 0), 8f / speed);
        Assert.True(cc.transform.position.X > 6.5f, $"stopped at {cc.transform.position}");
        Near(1f, cc.transform.position.Y, 2e-3f);
    }

    /// <summary>
    /// Puts the limit for walkable ground between 40 and 55 degrees. On the steep ramps the player
    /// must neither gain height nor get past the foot at x = 2.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    [InlineData(70f, false)]
    public void ClimbsWalkableSlopesAndStopsAtSteepOnes(float degrees, bool climbs)
    {
        Ramp(degrees);
        var cc = Player(Vector3.Zero);
        Walk(cc, new Vector3(4, 0, 0), 3f);
        var p = cc.transform.position;
        if (climbs)
        {
            Assert.True(p.Y > 2f, $"reached only y = {p.Y}");
            Assert.True(cc.isGrounded);
        }
        else
        {
            Assert.True(p.Y < 0.05f, $"climbed to y = {p.Y}");
            Assert.True(p.X < 2f);
        }
    }

    [Fact]
    public void StandsStillOnAWalkableSlope()
    {
        Ramp(30f);
        // The slope is about 2.31 m high at x = 6, so the player drops onto it and the first walk
        // lets it settle.
        var cc = Player(new Vector3(6, 3.5f, 0));
        Walk(cc, Vector3.Zero, 1.5f);
        Assert.True(cc.isGrounded);
        var rest = cc.transform.position;
        Walk(cc, Vector3.Zero, 2f);
        Near(rest, cc.transform.position, 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IgnoredPairsPassThroughOtherBodies(bool ignore)
    {
        var soldier = Capsule(new Vector3(3, 1, 0), 0.4f, 1.8f, layer: LayerMask.NameToLayer("NPC"), name: "soldier");
        var cc = Player(Vector3.Zero);
        if (ignore) Phys.IgnoreCollision(cc, soldier);
        Walk(cc, new Vector3(3, 0, 0), 2f);
        float x = cc.transform.position.X;
        // The radii 0.5 and 0.4 touch at x = 2.1; the limit of 2.15 leaves 5 cm of tolerance.
        if (ignore) Assert.True(x > 5f, $"stopped at {x}");
        else Assert.True(x < 3f - 0.85f, $"entered the soldier: x = {x}");
        // The soldier is a dynamic collider, yet walking into it must not shift it at all.
        Assert.Equal(new Vector3(3, 1, 0), soldier.transform.position);
    }

    [Fact]
    public void TriggersOwnChildrenAndIgnoredLayersDoNotBlock()
    {
        var zone = Box(new Vector3(2, 1, 0), new Vector3(1, 2, 4), name: "zone");
        zone.isTrigger = true;
        Box(new Vector3(5, 1, 0), new Vector3(1, 2, 4), layer: LayerMask.NameToLayer("Ragdoll"), name: "corpse");
        var cc = Player(Vector3.Zero);
        var lean = new GameObject("lean");
        lean.transform.SetParent(cc.transform, worldPositionStays: false);
        // Reaches 0.9 m ahead of the player and overlaps its capsule, so a controller that
        // collided with its own children could not walk freely.
        lean.transform.localPosition = new Vector3(0.6f, 1.5f, 0);
        lean.AddComponent<SphereCollider>().radius = 0.3f;
        Phys.IgnoreLayerCollision(cc.gameObject.layer, LayerMask.NameToLayer("Ragdoll"));
        // Takes in the child sphere, which was added after Player had stepped.
        Step();

        Walk(cc, new Vector3(4, 0, 0), 2f);
        Assert.True(cc.transform.position.X > 7f, $"stopped at {cc.transform.position.X}");
    }

    [Fact]
    public void DoesNotTunnelThroughThinWallsOrFloors()
    {
        Box(new Vector3(3, 1, 0), new Vector3(0.02f, 3, 10), name: "thin wall");
        var cc = Player(Vector3.Zero);
        Walk(cc, new Vector3(20, 0, 0), 1f);
        // The near face is at x = 2.99, so the player should stop near 2.49.
        Assert.True(cc.transform.position.X < 3f - 0.49f, $"through the wall: x = {cc.transform.position.X}");

        Box(new Vector3(-20, 0, 0), new Vector3(4, 0.02f, 4), name: "thin floor");
        cc.transform.position = new Vector3(-20, 60, 0);
        Walk(cc, Vector3.Zero, 4f);
        // The thin floor's top is at 0.01 and the ground's at 0. The 2 mm tolerance tells them
        // apart, so resting on the ground would fail.
        Near(0.01f, cc.transform.position.Y, 2e-3f);
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void HitsTheCeilingWhenMovingUp()
    {
        Box(new Vector3(0, 2.6f, 0), new Vector3(4, 0.2f, 4), name: "ceiling");   // underside at y = 2.5
        var cc = Player(Vector3.Zero);
        Step();
        // The head starts at 2 m, so only 0.5 m of the requested 1 m fits under the ceiling.
        var flags = cc.Move(new Vector3(0, 1, 0));
        Assert.True((flags & CollisionFlags.Above) != 0);
        Near(0.5f, cc.transform.position.Y, 1e-3f);
        Assert.False(cc.isGrounded);
    }

    [Fact]
    public void GetsPushedOutWhenSomethingOverlapsIt()
    {
        var cc = Player(Vector3.Zero);
        Box(new Vector3(0.7f, 1, 0), new Vector3(0.6f, 2, 2), name: "crate");   // overlaps by 0.1 m
        Step();
        // Even a zero move must resolve the overlap. The crate's face is at x = 0.4, so a 0.5 m
        // radius has to back off to -0.1.
        cc.SimpleMove(Vector3.Zero);
        Near(-0.1f, cc.transform.position.X, 1e-3f);
    }

    [Fact]
    public void FollowsTheGroundDownSmallDrops()
    {
        Box(new Vector3(-4, 0.1f, 0), new Vector3(8, 0.2f, 10), name: "kerb");   // top at 0.2, edge at x = 0
        var cc = Player(new Vector3(-2, 0.2f, 0));
        Walk(cc, Vector3.Zero, 0.2f);
        bool airborne = false;
        // Walks about 4.5 m, from x = -2 across the edge at 0. A single frame off the ground makes
        // airborne true for good.
        Walk(cc, new Vector3(3, 0, 0), 1.5f, () => airborne |= !cc.isGrounded);
        Assert.False(airborne);
        Near(0f, cc.transform.position.Y, 1e-3f);
    }
}
