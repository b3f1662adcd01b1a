namespace Fireline.Engine;

/// <summary>
/// The look of the loaded scene: ambient light, distance fog and the sky gradient. A scene builder sets these
/// after calling <see cref="Reset"/>, since they outlive the scene that set them.
/// </summary>
public static class RenderSettings
{
    public static Color ambientLight;
    public static bool fog;
    public static Color fogColor;
    /// <summary>Metres from the camera where fog begins, and where it hides everything.</summary>
    public static float fogStartDistance;
    public static float fogEndDistance;
    public static Color skyTop;
    public static Color skyHorizon;
    /// <summary>Colour of the sky below the horizon, seen where no ground is drawn.</summary>
    public static Color groundColor;
    /// <summary>Share of the sky under cloud, 0 clear .. 1 overcast.</summary>
    public static float cloudCover;

    static RenderSettings() => Reset();

    public static void Reset()
    {
        ambientLight = new Color(0.36f, 0.38f, 0.42f);
        fog = false;
        fogColor = new Color(0.72f, 0.77f, 0.82f);
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        skyTop = new Color(0.22f, 0.42f, 0.78f);
        skyHorizon = new Color(0.74f, 0.82f, 0.9f);
        groundColor = new Color(0.33f, 0.31f, 0.28f);
        cloudCover = 0f;
    }
}
