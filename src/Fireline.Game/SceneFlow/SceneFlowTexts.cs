using System.Globalization;

namespace Fireline.Game.SceneFlow;

/// <summary>Log lines and labels of the loaders, and the percentage labels made once so a bar's label never allocates.</summary>
public static class SceneFlowTexts
{
    public const string LoadingRestarted = "Loading Restarted";
    public const string UnknownScene = "Loading: no scene is named '{0}'";
    public const string NoSplashAd = "Loading: the splash ad object is not set";

    private static readonly string[] Percents = MakePercents();

    private static string[] MakePercents()
    {
        var p = new string[101];
        for (int i = 0; i <= 100; i++) p[i] = i.ToString("0", CultureInfo.InvariantCulture) + "%";
        return p;
    }

    /// <summary>A fraction 0..1 as a whole percentage label ("0%" to "100%").</summary>
    public static string Percent(float fraction) => Percents[PercentValue(fraction)];

    public static int PercentValue(float fraction)
    {
        float v = MathF.Round(fraction * 100f, MidpointRounding.AwayFromZero);
        return v <= 0f || float.IsNaN(v) ? 0 : v >= 100f ? 100 : (int)v;
    }
}

/// <summary>Build indices of the scenes by the names their builders are registered under.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";

    /// <summary>The build index of a scene name, or -1 for a name no scene has.</summary>
    public static int BuildIndexOf(string? name) => name switch
    {
        Splash => Scenes.SceneCatalog.Splash,
        MainMenu => Scenes.SceneCatalog.MainMenu,
        "Mission_Mode0" => Scenes.SceneCatalog.MissionScene(0),
        "Mission_Mode1" => Scenes.SceneCatalog.MissionScene(1),
        "Mission_Mode2" => Scenes.SceneCatalog.MissionScene(2),
        _ => -1,
    };
}
