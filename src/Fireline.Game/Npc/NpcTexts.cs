/*
 * Shares the animator parameter names between SoldierTemplates, which declares them on the
 * controllers, and SoldierPoser, which hashes the hit trigger.
 */
namespace Fireline.Game.Npc;

/// <summary>The soldiers' log lines and animator names, each in one place.</summary>
public static class NpcTexts
{
    public const string NoNavMesh =
        "<color=red>NPC can't find Navmesh:</color> Please bake Navmesh for this scene or reposition NPC closer to navmesh.";

    public const string AnimState = "AnimState";
    public const string AttackTrigger = "Attack";
    public const string HitTrigger = "Hit";
    public const string DieTrigger = "Die";

    /// <summary>
    /// Numbers match the idle, walk, run, shoot array order in
    /// SoldierTemplates.MakeSoldierController, whose transitions compare AnimState with the array
    /// index.
    /// </summary>
    public const int AnimIdle = 0;
    public const int AnimWalk = 1;
    public const int AnimRun = 2;
    public const int AnimShoot = 3;
}
