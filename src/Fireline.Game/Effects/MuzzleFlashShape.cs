using System.Numerics;
using Fireline.Engine;

namespace Fireline.Game.Effects;

/// <summary>
/// The drawn shape of a muzzle flash, instead of a lone glowing ball: a hot white-yellow core, a ring of five
/// flame petals splayed out across the muzzle in a star, and a plume of flame thrown forward, all unlit and a
/// little see-through at the edges. The flash object keeps its place; what it shows hangs under it.
/// </summary>
public static class MuzzleFlashShape
{
    public static readonly Color Core = new(1f, 0.96f, 0.78f);
    public static readonly Color Flame = new(1f, 0.72f, 0.25f, 0.85f);
    public static readonly Color Plume = new(1f, 0.55f, 0.15f, 0.7f);

    /// <summary>Hangs the flash's parts under <paramref name="flash"/>, sized by <paramref name="size"/> metres across.</summary>
    public static void Build(GameObject flash, float size, int layer)
    {
        Part(flash, "flash core", PrimitiveShape.Sphere, Vector3.Zero, Quaternion.Identity, new Vector3(size * 0.35f), Core, layer);
        for (int i = 0; i < 5; i++)
        {
            // Petals splay out from the muzzle, tipped a little forward, unevenly long as real flashes are.
            float around = i * 72f + 11f;
            float length = size * (0.55f + 0.18f * ((i * 3) % 5) / 4f);
            var turn = VectorMath.Euler(0f, 0f, around) * VectorMath.Euler(-20f, 0f, 0f);
            var centre = Vector3.Transform(new Vector3(0f, length * 0.5f, size * 0.08f), turn);
            Part(flash, "flash petal", PrimitiveShape.Box, centre, turn, new Vector3(size * 0.12f, length, size * 0.04f), Flame, layer);
        }
        Part(flash, "flash plume", PrimitiveShape.Sphere, new Vector3(0f, 0f, size * 0.45f), Quaternion.Identity,
            new Vector3(size * 0.3f, size * 0.3f, size * 0.95f), Plume, layer);
    }

    private static void Part(GameObject flash, string name, PrimitiveShape shape, Vector3 at, Quaternion turn, Vector3 size, Color color, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(flash.transform, false);
        go.transform.localPosition = at;
        go.transform.localRotation = turn;
        go.transform.localScale = size;
        var r = go.AddComponent<PrimitiveRenderer>();
        r.shape = shape;
        r.color = color;
        r.unlit = true;
    }
}
