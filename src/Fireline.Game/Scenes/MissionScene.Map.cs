using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Effects;
using Fireline.Game.Npc;
using Fireline.Kit;
using ContentShape = Fireline.Game.Content.PrimitiveShape;
using EngineShape = Fireline.Engine.PrimitiveShape;

namespace Fireline.Game.Scenes;

public static partial class MissionScene
{
    public const int DefaultLayer = 0;
    public const int WallLayer = 10;
    public const int GroundLayer = 20;
    public const string NoHitMarkTag = "NoHitMark";

    public const string MapRootName = "Map";
    public const string NavMeshName = "NavMesh";
    public const string LampLightsName = "Lamp Lights";
    public const string PlayerStartsName = "Player Starts";
    public const string SpawnPointsName = "Spawn Points";
    public const string NpcManagerName = NPCRegistry.ManagerObjectName;

    /// <summary>
    /// The map as scene objects: every solid with its drawing and (for the static ones) its collider, the sky, sun,
    /// ambient light and fog, the walkable area baked from the static boxes, the player starts and spawn points, and
    /// the soldiers' waypoint groups and watch posts.
    /// </summary>
    private static void BuildMap(MissionSceneParts parts, MapLayout map)
    {
        ApplyLighting(map.Lighting);
        AddSun(map.Lighting);

        var root = new GameObject(MapRootName);
        var navSources = new List<NavSourceBox>(map.Solids.Count);
        for (int i = 0; i < map.Solids.Count; i++)
        {
            var solid = map.Solids[i];
            var solidObject = AddSolid(root.transform, solid, i);
            var surfaceKind = Surfaces.Of(solid, map.Mode);
            solidObject.GetComponent<PrimitiveRenderer>()!.pattern = Surfaces.PatternOf(surfaceKind, solid.Kind, solid.Shape);
            if (solid.StaticCollision) solidObject.AddComponent<SurfaceMaterial>().kind = surfaceKind;
            if (solid.StaticCollision) navSources.Add(NavSourceOf(solid));
        }
        AddLamps(map);

        var navObject = new GameObject(NavMeshName);
        var surface = navObject.AddComponent<NavMeshSurface>();
        surface.sources = navSources;
        // The ground slab reaches past the boundary walls; the walkable area stops at the walls anyway.
        surface.boundsMin = new Vector3(map.PlayableMin.X - 2f, -1f, map.PlayableMin.Y - 2f);
        surface.boundsMax = new Vector3(map.PlayableMax.X + 2f, 12f, map.PlayableMax.Y + 2f);
        parts.NavSurface = surface;

        parts.PlayerStarts = Points(PlayerStartsName, "Start", map.PlayerStarts);
        parts.SpawnPoints = Points(SpawnPointsName, "Spawn", map.SpawnPoints);
        parts.Markers = NpcMapMarkers.Build(map);
    }

    private static void ApplyLighting(MapLighting light)
    {
        RenderSettings.Reset();
        RenderSettings.skyTop = light.SkyTop;
        RenderSettings.skyHorizon = light.SkyHorizon;
        RenderSettings.ambientLight = light.Ambient;
        RenderSettings.groundColor = light.GroundColor;
        RenderSettings.fog = light.FogEnd > light.FogStart && light.FogEnd > 0f;
        RenderSettings.fogColor = light.FogColor;
        RenderSettings.fogStartDistance = light.FogStart;
        RenderSettings.fogEndDistance = light.FogEnd;
        RenderSettings.cloudCover = light.CloudCover;
    }

    private static void AddSun(MapLighting light)
    {
        var go = new GameObject("Directional Light");
        go.transform.rotation = VectorMath.LookRotation(light.SunDirection, VectorMath.Up);
        var sun = go.AddComponent<Light>();
        sun.color = light.SunColor;
        sun.intensity = 1f;
    }

    /// <summary>The lamps' light, where the map has it on: baked into the level round each lamp head.</summary>
    private static void AddLamps(MapLayout map)
    {
        if (map.Lighting.LampStrength <= 0f || map.Lamps.Count == 0) return;
        var group = new GameObject(LampLightsName);
        for (int i = 0; i < map.Lamps.Count; i++)
        {
            var go = new GameObject(LampLightsName + " " + (i + 1));
            go.transform.SetParent(group.transform, false);
            go.transform.position = map.Lamps[i];
            var lamp = go.AddComponent<LampLight>();
            lamp.intensity = map.Lighting.LampStrength;
            if (map.Lighting.LampColor is Color color) lamp.color = color;
        }
    }

    /// <summary>
    /// Ground on "Ground", everything standing on "Wall" so the soldiers' sight and the player's shots see it.
    /// Foliage (spheres of props) carries "NoHitMark": leaves should not shove the third-person camera about.
    /// </summary>
    private static GameObject AddSolid(Transform parent, Solid solid, int index)
    {
        var go = new GameObject(solid.Kind + " " + index)
        {
            layer = solid.Kind == SolidKind.Ground ? GroundLayer : WallLayer,
        };
        if (solid.Kind == SolidKind.Prop && solid.Shape == ContentShape.Sphere) go.tag = NoHitMarkTag;
        go.transform.SetParent(parent, false);
        go.transform.position = solid.Center;
        go.transform.rotation = solid.Rotation;
        go.transform.localScale = solid.Size;

        var renderer = go.AddComponent<PrimitiveRenderer>();
        renderer.color = solid.Color;
        renderer.isStatic = true;
        renderer.unlit = solid.Glows;
        renderer.shape = solid.Shape switch
        {
            ContentShape.Cylinder => EngineShape.Cylinder,
            ContentShape.Sphere => EngineShape.Sphere,
            _ => EngineShape.Box,
        };
        if (!solid.StaticCollision) return go;

        // Colliders are sized in the unit space of the scaled object.
        switch (solid.Shape)
        {
            case ContentShape.Sphere:
                go.AddComponent<SphereCollider>().radius = 0.5f;
                break;
            case ContentShape.Cylinder:
                // A box around the cylinder: tight enough for barrels and tanks, and what the bake sees too.
                go.AddComponent<BoxCollider>().size = Vector3.One;
                break;
            default:
                go.AddComponent<BoxCollider>().size = Vector3.One;
                break;
        }
        go.GetComponent<Collider>()!.isStatic = true;
        return go;
    }

    private static NavSourceBox NavSourceOf(Solid solid)
    {
        if (solid.Shape == ContentShape.Box) return new NavSourceBox(solid.Center, solid.Size * 0.5f, solid.Rotation);
        var (min, max) = solid.Bounds;
        return NavSourceBox.FromMinMax(min, max);
    }

    private static Transform[] Points(string groupName, string pointName, IReadOnlyList<MapPoint> points)
    {
        var group = new GameObject(groupName);
        var result = new Transform[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            var go = new GameObject(pointName + " " + (i + 1));
            go.transform.SetParent(group.transform, false);
            go.transform.SetPositionAndRotation(points[i].Position, points[i].Rotation);
            result[i] = go.transform;
        }
        return result;
    }
}
