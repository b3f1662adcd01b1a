using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// Marks the moments the world is shifted under the player (large maps move back to the origin); the follow
/// camera skips its smoothing right after one. The maps of this game are small, so nothing recenters yet.
/// </summary>
public sealed class WorldRecenter : Behaviour
{
    public float lastRecenterTime = -10f;
}
