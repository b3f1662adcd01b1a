using Fireline.Engine;
using Fireline.Game.Content;

namespace Fireline.Game.Scenes;

/// <summary>Build index 2, mode 0: the desert outpost under a hard noon sun.</summary>
public static class DesertOutpostScene
{
    public const int Mode = 0;

    public static MissionSceneParts Build(Scene scene) => MissionScene.Build(scene, MapCatalog.ForMode(Mode));
}
