using System.Numerics;
using Fireline.Engine;

namespace Fireline.Game.Mission.Hud;

/// <summary>
/// A small north-up view of the map: the player's dot with a pip showing where the view faces, and one red dot per
/// living soldier of the spawner. The dots are images made by the scene; this moves them each frame and
/// allocates nothing.
/// </summary>
public sealed class MiniMapDisplay : Behaviour
{
    /// <summary>World XZ rectangle the map shows.</summary>
    public Vector2 worldMin, worldMax;
    /// <summary>The map's drawing area (its size is the map's size in canvas units).</summary>
    public RectTransform? area;
    /// <summary>Whose position the player dot follows, and whose facing the pip shows.</summary>
    public Transform? player;
    public Transform? heading;
    public RectTransform? playerDot;
    public RectTransform? headingPip;
    /// <summary>Canvas units between the player dot and its pip.</summary>
    public float pipDistance = 9f;
    public AIGenerator? spawner;
    /// <summary>Soldier dots, shown in list order; soldiers past the last dot are not drawn.</summary>
    public RectTransform[] enemyDots = Array.Empty<RectTransform>();

    protected override void LateUpdate()
    {
        if (area == null) return;
        Vector2 size = area.sizeDelta;
        if (player != null && playerDot != null)
        {
            Vector2 p = ToMap(player.position, size);
            playerDot.anchoredPosition = p;
            if (headingPip != null && heading != null)
            {
                Vector3 f = heading.forward;
                Vector2 dir = new(f.X, f.Z);
                float len = dir.Length();
                dir = len > 1e-4f ? dir / len : new Vector2(0f, 1f);
                headingPip.anchoredPosition = p + dir * pipDistance;
            }
        }

        int shown = 0;
        var dots = enemyDots;
        if (spawner != null)
        {
            var all = spawner.GetAllAis;
            for (int i = 0; i < all.Count && shown < dots.Length; i++)
            {
                var soldier = all[i];
                if (!soldier.IsAlive() || !soldier.activeInHierarchy) continue;
                var dot = dots[shown++];
                dot.anchoredPosition = ToMap(soldier.transform.position, size);
                if (!dot.gameObject.activeSelf) dot.gameObject.SetActive(true);
            }
        }
        for (int i = shown; i < dots.Length; i++)
            if (dots[i].gameObject.activeSelf) dots[i].gameObject.SetActive(false);
    }

    /// <summary>A world point as a position from the area's bottom-left corner, clamped to its edge.</summary>
    public Vector2 ToMap(Vector3 world, Vector2 size)
    {
        float u = Mathf.InverseLerp(worldMin.X, worldMax.X, world.X);
        float v = Mathf.InverseLerp(worldMin.Y, worldMax.Y, world.Z);
        return new Vector2(u * size.X, v * size.Y);
    }
}
