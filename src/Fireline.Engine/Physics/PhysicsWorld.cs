namespace Fireline.Engine;

/// <summary>Colliders and queries of the loaded scenes. (Filled in by the physics layer.)</summary>
public sealed class PhysicsWorld
{
}
