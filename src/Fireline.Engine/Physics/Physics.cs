/*
 * Forwards every call to the PhysicsWorld of whichever engine is current at that moment, and keeps
 * no state of its own. The overloads only reshape arguments: a Ray is split into origin and
 * direction, and the forms without a hit result discard it. Each optional argument is passed on
 * explicitly, so the defaults declared here are the ones that take effect for callers of this
 * class. Casts and CheckSphere skip layer 2 by default, while the OverlapSphere calls search all
 * layers.
 */
using System.Numerics;

namespace Fireline.Engine;

/// <summary>
/// Static view of the current engine's <see cref="PhysicsWorld"/>, in the shape game code expects. Conventions
/// (inside-start, triggers, all-hits order) are documented on <see cref="PhysicsWorld"/>.
/// </summary>
public static class Physics
{
    /// <summary>
    /// A mask, not a layer index: its value is 4, so handing it to IgnoreLayerCollision would
    /// select layer 4 instead of layer 2.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    /// <summary>
    /// All 32 bits set (-1 as an int), so the world's layer test passes for any layer.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// Looked up on each use rather than cached, so calls follow a change of Engine.Current.
    /// </summary>
    private static PhysicsWorld W => Engine.Current.Physics;

    /// <summary>
    /// Stored in the current world, so another world keeps its own value. Vector3 is a struct: to
    /// change one component, read the vector, edit it and assign it back.
    /// </summary>
    public static Vector3 gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>
    /// The world normalises the direction, so (0, 0, 5) with maxDistance 10 still reaches 10 units,
    /// not 50. A miss leaves hitInfo at default; a negative or NaN maxDistance is a miss.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        W.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, includeTriggers);

    /// <summary>
    /// The third argument is the distance. An int mask put there converts silently to float:
    /// Raycast(o, d, 1024) searches 1024 units on the default layers.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        W.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, includeTriggers);

    /// <summary>Every hit, in the order found (not sorted); see <see cref="PhysicsWorld.RaycastAll(Vector3, Vector3, List{RaycastHit}, float, int, bool)"/>.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        W.RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers);

    /// <summary>
    /// Finding nothing gives an empty array, not null.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        W.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, includeTriggers);

    /// <summary>Every hit appended to a caller's list, in the order found; returns the count added.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        W.RaycastAll(origin, direction, results, maxDistance, layerMask, includeTriggers);

    /// <summary>
    /// Hits are collected first and then copied, so a short array holds the first found, which need
    /// not be the nearest. Entries past the returned count keep their old contents.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        W.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, includeTriggers);

    /// <summary>
    /// A negative radius is raised to 0, which turns the sweep into a plain ray cast.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        W.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, includeTriggers);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        W.SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, includeTriggers);

    /// <summary>
    /// hitInfo.distance is in world units from start, not a 0 to 1 fraction. Points closer together
    /// than about 1e-9 hit nothing.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        W.Linecast(start, end, out hitInfo, layerMask, includeTriggers);

    /// <summary>
    /// A collider enclosing the end point blocks the line too, so a sight test towards a target
    /// must mask that target out or use the overload that reports the hit.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        W.Linecast(start, end, out _, layerMask, includeTriggers);

    /// <summary>
    /// Stops at the first collider that passes, without building an array. A negative radius finds
    /// nothing.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, bool includeTriggers = false) =>
        W.CheckSphere(position, radius, layerMask, includeTriggers);

    /// <summary>
    /// With default masks this can return a collider on layer 2 that CheckSphere at the same place
    /// does not report.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, bool includeTriggers = false) =>
        W.OverlapSphere(position, radius, layerMask, includeTriggers);

    /// <summary>
    /// A return value equal to results.Length may mean that more colliders touched the sphere than
    /// fitted.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, bool includeTriggers = false) =>
        W.OverlapSphereNonAlloc(position, radius, results, layerMask, includeTriggers);

    /// <summary>Switches the capsule mover's collisions between two colliders off or on; casts are unaffected.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) => W.IgnoreCollision(collider1, collider2, ignore);

    /// <summary>
    /// Argument order does not matter, because IgnoreCollision records the pair on both colliders.
    /// Null gives false.
    /// </summary>
    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => W.GetIgnoreCollision(collider1, collider2);

    /// <summary>
    /// Takes layer indices from 0 to 31, not masks, and throws outside that range. The switch works
    /// both ways and affects only the capsule mover.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);

    /// <summary>
    /// Unlike the setter, an index out of range gives false instead of throwing.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);
}
