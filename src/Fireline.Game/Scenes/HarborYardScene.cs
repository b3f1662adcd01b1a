using Fireline.Engine;
using Fireline.Game.Content;

namespace Fireline.Game.Scenes;

/// <summary>Build index 3, mode 1: the harbour yard of containers and cranes.</summary>
public static class HarborYardScene
{
    public const int Mode = 1;

    public static MissionSceneParts Build(Scene scene) => MissionScene.Build(scene, MapCatalog.ForMode(Mode));
}
