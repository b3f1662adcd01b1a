using Fireline.Engine;
using Fireline.Game.Content;

namespace Fireline.Game.Scenes;

/// <summary>Build index 4, mode 2: the snowed-in base.</summary>
public static class SnowBaseScene
{
    public const int Mode = 2;

    public static MissionSceneParts Build(Scene scene) => MissionScene.Build(scene, MapCatalog.ForMode(Mode));
}
