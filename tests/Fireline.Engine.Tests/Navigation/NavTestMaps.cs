using System.Numerics;

namespace Fireline.Engine.Tests.Navigation;

/// <summary>Small maps of boxes, the way mission builders lay out ground, walls, buildings and ramps.</summary>
internal static class NavTestMaps
{
    public static NavBakeSettings Settings() => new()
    {
        AgentRadius = 0.4f,
        AgentHeight = 1.8f,
        MaxStepHeight = 0.4f,
        MaxSlopeDegrees = 45f,
        CellSize = 0.25f,
        CellHeight = 0.1f,
    };

    /// <summary>A slab whose top is y = 0, centred on the origin.</summary>
    public static NavSourceBox Ground(float size) => new(new Vector3(0, -0.5f, 0), new Vector3(size / 2, 0.5f, size / 2));

    /// <summary>An upright box standing on the ground, from its footprint corners.</summary>
    public static NavSourceBox Block(float x0, float z0, float x1, float z1, float height) =>
        NavSourceBox.FromMinMax(new Vector3(x0, 0, z0), new Vector3(x1, height, z1));

    /// <summary>
    /// A ramp rising along +z from the ground at z0 to height h at z0 + run, width between x0 and x1: a tilted box
    /// whose top face is the slope (its lower end sinks into the ground).
    /// </summary>
    public static NavSourceBox Ramp(float x0, float x1, float z0, float run, float h, float thickness = 0.3f)
    {
        float angle = MathF.Atan2(h, run);
        float length = MathF.Sqrt(run * run + h * h);
        // Pitch about +x; a negative angle lifts the +z end in this frame.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var topMid = new Vector3((x0 + x1) / 2, h / 2, z0 + run / 2);
        var centre = topMid - up * (thickness / 2);
        return new NavSourceBox(centre, new Vector3((x1 - x0) / 2, thickness / 2, length / 2), rot);
    }

    public static NavMeshData Bake(params NavSourceBox[] boxes) => NavMeshBuilder.Build(boxes, Settings());

    public static float Length(NavMeshPath p) => p.Length;
}
