namespace Fireline.Engine;

/// <summary>
/// A set of physics layers as a bit mask (bit n = layer n). The layer name table is process-wide, like a project's
/// layer settings; it starts with the names below and scene code may rename slots with <see cref="SetLayerName"/>.
/// <list type="table">
/// <item><term>0</term><description>"Default"</description></item>
/// <item><term>1</term><description>"TransparentFX"</description></item>
/// <item><term>2</term><description>"Ignore Raycast" (left out of <see cref="Physics.DefaultRaycastLayers"/>)</description></item>
/// <item><term>4</term><description>"Water"</description></item>
/// <item><term>5</term><description>"UI"</description></item>
/// <item><term>8</term><description>"Ragdoll" (dead bodies)</description></item>
/// <item><term>9</term><description>"Weapon" (the player's view model)</description></item>
/// <item><term>10</term><description>"Wall"</description></item>
/// <item><term>11</term><description>"NPC" (soldier bodies)</description></item>
/// <item><term>13</term><description>"Player"</description></item>
/// <item><term>20</term><description>"Ground"</description></item>
/// </list>
/// The soldiers' sight mask 1059841 is exactly Default, Wall, NPC, Player and Ground in this table.
/// </summary>
public struct LayerMask
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => (uint)layer < 32 && (value & (1 << layer)) != 0;

    private static readonly string[] Names = new string[32];
    private static readonly object Gate = new();

    static LayerMask() => ResetLayerNames();

    /// <summary>Restores the default name table (tests that rename layers put it back with this).</summary>
    public static void ResetLayerNames()
    {
        lock (Gate)
        {
            Array.Fill(Names, "");
            Names[0] = "Default";
            Names[1] = "TransparentFX";
            Names[2] = "Ignore Raycast";
            Names[4] = "Water";
            Names[5] = "UI";
            Names[8] = "Ragdoll";
            Names[9] = "Weapon";
            Names[10] = "Wall";
            Names[11] = "NPC";
            Names[13] = "Player";
            Names[20] = "Ground";
        }
    }

    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        lock (Gate) Names[layer] = name ?? "";
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        lock (Gate)
        {
            for (int i = 0; i < Names.Length; i++)
                if (Names[i] == layerName) return i;
        }
        return -1;
    }

    /// <summary>The name of a layer, or "" when the slot is unnamed.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= 32) return "";
        lock (Gate) return Names[layer];
    }

    /// <summary>The mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public override readonly string ToString() => value.ToString();
}
