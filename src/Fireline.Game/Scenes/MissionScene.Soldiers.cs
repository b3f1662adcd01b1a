/*
 * Builds the soldier templates for the mission's mode and keeps them switched off under one holder
 * object, returning them in build order.
 */
using Fireline.Engine;
using Fireline.Game.Npc;

namespace Fireline.Game.Scenes;

public static partial class MissionScene
{
    /// <summary>The map's soldier templates, inactive, under one holder object.</summary>
    private static GameObject[] BuildSoldierTemplates(MissionSceneParts parts)
    {
        var holder = new GameObject(TemplatesName);
        var templates = SoldierTemplates.Build(parts.Mode);
        for (int i = 0; i < templates.Length; i++)
        {
            templates[i].SetActive(false);
            // False keeps each template's local transform.
            templates[i].transform.SetParent(holder.transform, false);
        }
        return templates;
    }
}
