namespace Spireward.Engine.Physics;

/// <summary>
/// Physics layers 0..31 by number and by name. The named layers: 0 "Default", 8 "ReflectWalls"
/// (walls that mobs bounce their path off), 9 "Walls" (walls that stop shots),
/// 10 "WorldColliders" (geometry that stops a dash).
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int ReflectWalls = 8;
    public const int Walls = 9;
    public const int WorldColliders = 10;

    /// <summary>A mask of every layer.</summary>
    public const int All = ~0;

    private static readonly string[] Names = BuildNames();

    /// <summary>The number of a named layer, or −1 for an unknown name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            if (Names[i].Length > 0 && string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The name of a layer; empty for a layer without a name.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>The mask of one layer number.</summary>
    public static int MaskOf(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        return 1 << layer;
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    private static string[] BuildNames()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[Default] = "Default";
        names[ReflectWalls] = "ReflectWalls";
        names[Walls] = "Walls";
        names[WorldColliders] = "WorldColliders";
        return names;
    }
}
