/*
 * Drives navigation agents over small baked maps and checks where they end up, how they move and
 * what they report on the way. The usual course is to install a mesh with Map, create an agent
 * with Spawn, step once so that it is placed on the mesh, set a destination and step again so that
 * the queued path request is answered. From then on each step moves the agent along its path. The
 * mesh and the request queue belong to Engine.Navigation, which the agents of a test share.
 */
using System.Numerics;
using static Fireline.Engine.Tests.Navigation.NavTestMaps;

namespace Fireline.Engine.Tests.Navigation;

public class NavMeshAgentTests : EngineTest
{
    /// <summary>
    /// The position is set before the component is added, and placement on the mesh starts from it.
    /// Placement needs a step, since adding a component runs none of its callbacks; until then
    /// SetDestination has no mesh position to start from.
    /// </summary>
    private NavMeshAgent Spawn(Vector3 at, float speed = 3.5f, float acceleration = 8f)
    {
        var go = new GameObject("agent");
        go.transform.position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = speed;
        agent.acceleration = acceleration;
        return agent;
    }

    /// <summary>
    /// Bakes and installs the mesh at once, so no surface component, scene or step is needed.
    /// </summary>
    private void Map(params NavSourceBox[] boxes) => Engine.Navigation.SetMesh(Bake(boxes));

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void AgentReachesDestinationAndStopsWithinStoppingDistance(float stopping)
    {
        Map(Ground(40), Block(-10, -0.2f, 5, 0.2f, 3));
        var agent = Spawn(new Vector3(0, 0, -6));
        agent.stoppingDistance = stopping;
        Step();
        Assert.True(agent.isOnNavMesh);
        var goal = new Vector3(0, 0, 6);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.pathPending);
        // The request is only queued here. Until a step answers it the distance reads as infinite,
        // so a test such as "remaining less than 1" cannot mistake a waiting agent for one that
        // has arrived.
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);
        Step();
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        float first = agent.remainingDistance;
        // Straight across would be 12. The wall's nearer end is at x = 5, which makes the way
        // round about 16.
        Assert.True(first > 12f, $"the path goes round the wall ({first})");

        float last = first;
        int frames = 0;
        // The limit of 1200 frames makes a stuck agent fail the assertion below instead of hanging
        // the run.
        while (agent.hasPath && frames++ < 60 * 20)
        {
            Step();
            Assert.True(agent.remainingDistance <= last + 0.05f, "remaining distance only falls");
            last = agent.remainingDistance;
            Assert.True(Engine.Navigation.IsOnNavMesh(agent.transform.position, 0.2f), $"left the mesh at {agent.transform.position}");
        }
        Assert.False(agent.hasPath);
        Assert.InRange(agent.remainingDistance, 0f, stopping + 0.02f);
        float left = Vector3.Distance(agent.transform.position, goal);
        // Bounded from both sides: with a stopping distance of 1.5 the agent must halt between
        // 1.45 and 1.55 from the goal, neither short of that nor driving on to it.
        Assert.InRange(left, stopping - 0.05f, stopping + 0.05f);
        Step(10);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.Equal(left, Vector3.Distance(agent.transform.position, goal), 0.001f);
    }

    [Fact]
    public void AgentAcceleratesTurnsAndKeepsToSpeed()
    {
        Map(Ground(40));
        var agent = Spawn(new Vector3(0, 0, 0), speed: 4f, acceleration: 8f);
        Step();
        agent.SetDestination(new Vector3(15, 0, 0));
        Step(2);
        // After two frames of motion it is far from full speed.
        Assert.InRange(agent.velocity.Length(), 0.1f, 1f);
        Step(60);
        // Reaching 4 at an acceleration of 8 takes half a second, about 30 frames. After 60 the
        // agent has covered only some 3 m of 15, so it is not yet slowing for the goal.
        Assert.Equal(4f, agent.velocity.Length(), 0.01f);
        // Facing its motion (+x) once the turn has had time.
        Assert.True(Vector3.Dot(agent.transform.forward, Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void StoppedAgentHoldsAndResumes()
    {
        Map(Ground(40));
        var agent = Spawn(new Vector3(0, 0, 0), acceleration: 60f);
        Step();
        agent.SetDestination(new Vector3(15, 0, 0));
        Step(30);
        agent.isStopped = true;
        Step(10);
        // Sampled after ten frames to leave room for braking; from 3.5 at 60 per second squared
        // that would take about 4 frames.
        var held = agent.transform.position;
        Step(30);
        Assert.Equal(held, agent.transform.position);
        // Stopping keeps the path, so clearing the flag is enough to go on, with no new
        // destination.
        Assert.True(agent.hasPath);
        agent.isStopped = false;
        Step(30);
        Assert.True(agent.transform.position.X > held.X + 1f);
    }

    [Fact]
    public void ManyRequestsAreSpreadOverFrames()
    {
        Map(Ground(60));
        Engine.Navigation.MaxPathRequestsPerFrame = 64;
        var agents = new List<NavMeshAgent>();
        // Lays out 20 columns and 10 rows, 2.5 m apart. The integer division picks the row: i = 45
        // is column 5, row 2, at x = -12.5, z = -20.
        for (int i = 0; i < 200; i++) agents.Add(Spawn(new Vector3(-25 + i % 20 * 2.5f, 0, -25 + i / 20 * 2.5f)));
        Step();
        foreach (var a in agents) a.SetDestination(new Vector3(20, 0, 20));
        Step();
        int pending = agents.Count(a => a.pathPending);
        Assert.Equal(200 - 64, pending);
        // The 136 requests left over need three more frames: 64, 64 and the last 8.
        Step(3);
        Assert.All(agents, a => Assert.False(a.pathPending));
        Assert.All(agents, a => Assert.True(a.hasPath));
    }

    [Fact]
    public void DisableStopsAndEnablePlacesAnewOnNearestMeshPoint()
    {
        Map(Ground(40), Block(-2, -2, 2, 2, 4));
        var agent = Spawn(new Vector3(-8, 0, 0));
        Step();
        agent.SetDestination(new Vector3(8, 0, 8));
        Step(20);
        agent.enabled = false;
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.hasPath);
        var at = agent.transform.position;
        Step(10);
        // While disabled the agent leaves its transform alone, so other code may move it, as
        // happens next.
        Assert.Equal(at, agent.transform.position);

        // Moved into the building while disabled: enabling puts it at the nearest walkable point outside.
        agent.transform.position = new Vector3(1.5f, 1f, 0f);
        agent.enabled = true;
        // No step is needed here: setting enabled on a running agent places it at once.
        Assert.True(agent.isOnNavMesh);
        var p = agent.transform.position;
        // The nearest face is at x = 2 and the mesh keeps the 0.4 radius away from it, hence 2.4,
        // with slack for the grid of the bake.
        Assert.InRange(p.X, 2.4f - 0.01f, 2.4f + 0.26f);
        Assert.Equal(0f, p.Y, 0.01f);
        Assert.False(agent.hasPath);
    }

    [Fact]
    public void AgentOffTheMeshReportsSoAndNeverMoves()
    {
        Map(Ground(20));
        // Ground(20) ends at x = 10, so this is 30 m from the mesh, too far to be snapped onto it.
        var agent = Spawn(new Vector3(40, 0, 0));
        Step();
        Assert.False(agent.isOnNavMesh);
        // The goal itself is on the mesh; the request is refused because the agent is not.
        Assert.False(agent.SetDestination(new Vector3(0, 0, 0)));
        Step(30);
        Assert.Equal(new Vector3(40, 0, 0), agent.transform.position);
    }

    [Fact]
    public void AgentEnabledBeforeTheBakeIsPlacedWhenTheMeshAppears()
    {
        var agent = Spawn(new Vector3(1, 0.5f, 1));
        Step();
        Assert.False(agent.isOnNavMesh);
        Map(Ground(20));
        Step();
        Assert.True(agent.isOnNavMesh);
        // Placement happened without re-enabling the component, and also brought the starting
        // height of 0.5 down to the ground.
        Assert.Equal(new Vector3(1, 0, 1), agent.transform.position, new Vec3Comparer(0.01f));
    }

    [Fact]
    public void WarpMovesToTheMeshAndDropsThePath()
    {
        Map(Ground(40));
        var agent = Spawn(Vector3.Zero);
        Step();
        agent.SetDestination(new Vector3(10, 0, 0));
        Step(5);
        Assert.True(agent.Warp(new Vector3(-5, 0.3f, 5)));
        Assert.False(agent.hasPath);
        Assert.Equal(new Vector3(-5, 0, 5), agent.transform.position, new Vec3Comparer(0.01f));
        // Further steps would show any speed or path left over from before the warp, as the agent
        // would drift from its new place.
        Step(5);
        Assert.Equal(new Vector3(-5, 0, 5), agent.transform.position, new Vec3Comparer(0.01f));
    }

    [Fact]
    public void AgentClimbsRampToRoof()
    {
        // The ramp starts at z = 0.8 and is 5.2 long, so it meets the roof edge at z = 6 at the
        // roof's height of 3.
        Map(Ground(40), Block(-3, 6, 3, 12, 3), Ramp(-1.5f, 1.5f, 0.8f, 5.2f, 3f));
        var agent = Spawn(new Vector3(0, 0, -6), speed: 5f, acceleration: 30f);
        Step();
        agent.SetDestination(new Vector3(0, 3, 10));
        // The way is about 17 m, some 3.5 seconds at speed 5, so 8 seconds leave ample room.
        StepSeconds(8f);
        Assert.False(agent.hasPath);
        Assert.Equal(new Vector3(0, 3, 10), agent.transform.position, new Vec3Comparer(0.15f));
    }

    [Fact]
    public void UnreachableDestinationLeadsToNearestReachablePoint()
    {
        // Four blocks close off a room round the origin. Its floor is walkable, but no route leads
        // in, so the path is partial rather than invalid.
        Map(Ground(40),
            Block(-3.4f, -3.4f, 3.4f, -3f, 3), Block(-3.4f, 3f, 3.4f, 3.4f, 3),
            Block(-3.4f, -3f, -3f, 3f, 3), Block(3f, -3f, 3.4f, 3f, 3));
        var agent = Spawn(new Vector3(-12, 0, 0));
        Step();
        agent.SetDestination(Vector3.Zero);
        Step();
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        StepSeconds(5f);
        // Reaching the end of a partial path clears it just as a full arrival does; callers must
        // look at the status to tell the two apart.
        Assert.False(agent.hasPath);
        // The room is square, so the nearest reachable points lie 0.4 (radius) plus a cell outside the middle of any wall.
        Assert.InRange(Vector3.Distance(agent.transform.position, Vector3.Zero), 3.8f, 4.15f);
    }

    [Fact]
    public void TwoAgentsCrossingHeadOnPassWithoutOverlapping()
    {
        Map(Ground(40));
        var a = Spawn(new Vector3(-8, 0, 0));
        var b = Spawn(new Vector3(8, 0, 0));
        Step();
        a.SetDestination(new Vector3(8, 0, 0));
        // Both use the same line in opposite directions, so without avoidance their centres would
        // meet and the closest distance would fall to nearly 0.
        b.SetDestination(new Vector3(-8, 0, 0));
        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 10; i++)
        {
            Step();
            closest = MathF.Min(closest, Vector3.Distance(a.transform.position, b.transform.position));
        }
        // Radii 0.4 each: touching at 0.8; allow a little squeeze.
        Assert.True(closest > 0.8f * 0.8f, $"closest {closest}");
        Assert.Equal(new Vector3(8, 0, 0), a.transform.position, new Vec3Comparer(0.3f));
        Assert.Equal(new Vector3(-8, 0, 0), b.transform.position, new Vec3Comparer(0.3f));
    }

    [Fact]
    public void AnAgentPressedAgainstAnEdgeAsksForANewPathAndGoesRound()
    {
        // A wall between the agent and its goal, 20 m wide: the way round is twice as long as the way across.
        Map(Ground(40), Block(-10, -0.2f, 10, 0.2f, 3));
        var agent = Spawn(new Vector3(0, 0, 3));
        Step();
        var goal = new Vector3(0, 0, 6);
        agent.SetDestination(goal);
        Step(2);
        Assert.True(agent.hasPath);
        // Start and goal are on the same side of the wall, so this first path is the straight 3 m.
        Assert.InRange(agent.remainingDistance, 2.9f, 3.1f);

        // Carried to the far side of the wall (a shove, a push-back): its path now runs straight into the wall.
        agent.transform.position = new Vector3(0, 0, -3);
        int frames = 0, contact = -1;
        float lastZ = -3f;
        // Tells the old path from the new one: the old is at most about 9 m from here, the way
        // round the wall's end at x = 10 over 20 m. Passing 15 therefore means that a new path has
        // arrived. When the distance ends the loop, the counter is not raised again and equals the
        // steps taken.
        while (agent.remainingDistance < 15f && frames++ < 120)
        {
            Step();
            float z = agent.transform.position.Z;
            Assert.True(z < -0.2f, $"went through the wall to {agent.transform.position}");
            // Contact is the first frame with under 0.1 mm of progress towards the wall. The first
            // step after the move is not judged.
            if (contact < 0 && frames > 1 && z - lastZ < 1e-4f) contact = frames;
            lastZ = z;
        }
        Assert.True(contact > 0, "never came up against the wall");
        // A few blocked frames, then the query's frame: a quarter of a second at most.
        Assert.True(frames - contact <= 15, $"pressed against the wall for {frames - contact} frames");

        StepSeconds(15f);
        Assert.False(agent.hasPath);
        Assert.Equal(goal, agent.transform.position, new Vec3Comparer(0.05f));
    }

    [Fact]
    public void CrowdAtOnePointSpreadsOut()
    {
        Map(Ground(40));
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 8; i++) agents.Add(Spawn(new Vector3(-10 + i * 0.3f, 0, -5 + i)));
        Step();
        foreach (var ag in agents) ag.SetDestination(Vector3.Zero);
        StepSeconds(10f);
        // Touching would be at 0.8, two radii of 0.4. The limit is lower because eight agents
        // pushing for one point may squeeze together.
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
                Assert.True(Vector3.Distance(agents[i].transform.position, agents[j].transform.position) > 0.5f);
    }

    [Fact]
    public void SurfaceBakesWhenSceneStartsAndNextSceneReplacesIt()
    {
        Engine.Scenes.Register(2, "a", _ =>
        {
            var go = new GameObject("nav");
            var s = go.AddComponent<NavMeshSurface>();
            s.sources.Add(Ground(20));
        });
        Engine.Scenes.Register(3, "b", _ => { new GameObject("empty"); });
        Engine.Scenes.LoadSceneImmediate(2);
        // Loading builds the objects, but the surface bakes only in the step that follows.
        Assert.False(Engine.Navigation.HasMesh);
        Step();
        Assert.True(Engine.Navigation.HasMesh);
        var first = Engine.Navigation.Mesh;
        Engine.Scenes.LoadSceneImmediate(3);
        // No step in between: the load itself drops the old mesh, even though the new scene has no
        // surface to replace it.
        Assert.False(Engine.Navigation.HasMesh);
        Engine.Scenes.LoadSceneImmediate(2);
        Step();
        Assert.True(Engine.Navigation.HasMesh);
        // Returning to the scene bakes a new mesh; the earlier one is not kept for reuse.
        Assert.NotSame(first, Engine.Navigation.Mesh);
    }

    [Fact]
    public void ClonedAgentGetsItsOwnPath()
    {
        Map(Ground(40));
        var a = Spawn(new Vector3(0, 0, 0));
        a.speed = 5f;
        var b = GameObject.Instantiate(a.gameObject).GetComponent<NavMeshAgent>()!;
        b.transform.position = new Vector3(5, 0, 5);
        Step();
        Assert.Equal(5f, b.speed);
        a.SetDestination(new Vector3(10, 0, 0));
        b.SetDestination(new Vector3(-10, 0, 5));
        Step();
        Assert.NotSame(a.path, b.path);
        // The goals lie on opposite sides, so if the clone shared its source's path, one of these
        // two end corners would be wrong.
        Assert.True(a.path.GetCorner(a.path.cornerCount - 1).X > 9f);
        Assert.True(b.path.GetCorner(b.path.cornerCount - 1).X < -9f);
    }
}
