namespace Medivex.Engine;

/// <summary>
/// A 32-bit set of layers (bit i = layer i) and the table of layer names. Built-in names: "Default" 0,
/// "TransparentFX" 1, "Ignore Raycast" 2, "Water" 4, "UI" 5; the game registers its own with <see cref="SetLayerName"/>.
/// The table is process-wide; <see cref="ResetNames"/> restores the built-in names.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    private static readonly string?[] names = new string?[32];
    private static readonly object gate = new();

    static LayerMask() => ResetNames();

    public int Value;

    public LayerMask(int value) => Value = value;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    public const int Everything = -1;
    public const int Nothing = 0;

    /// <summary>Mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Layer index of <paramref name="name"/>, or −1 if no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        lock (gate)
        {
            for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        }
        // "IgnoreRaycast" is accepted as a spelling of the built-in "Ignore Raycast".
        return name == "IgnoreRaycast" ? 2 : -1;
    }

    /// <summary>Name of a layer, or "" when unnamed.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer > 31) return "";
        lock (gate) return names[layer] ?? "";
    }

    /// <summary>Names a layer (0..31); null or empty clears the name.</summary>
    public static void SetLayerName(int layer, string? name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0..31.");
        lock (gate) names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    public static void ResetNames()
    {
        lock (gate)
        {
            Array.Clear(names);
            names[0] = "Default";
            names[1] = "TransparentFX";
            names[2] = "Ignore Raycast";
            names[4] = "Water";
            names[5] = "UI";
        }
    }

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;
    public override readonly int GetHashCode() => Value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;
    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}
