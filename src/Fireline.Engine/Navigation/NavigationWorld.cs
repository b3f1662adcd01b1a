namespace Fireline.Engine;

/// <summary>The walkable area of the active scene and its path queries. (Filled in by the navigation layer.)</summary>
public sealed class NavigationWorld
{
}
