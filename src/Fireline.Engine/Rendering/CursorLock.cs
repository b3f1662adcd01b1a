namespace Fireline.Engine;

/// <summary>Whether the pointer is captured for mouse look. The game sets it; the host hides and captures the cursor.</summary>
public static class CursorLock
{
    public static bool locked;
}
