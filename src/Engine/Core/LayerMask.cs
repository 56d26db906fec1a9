using Engine.Hosting;

namespace Engine;

/// <summary>
/// A set of layers as a bit mask, and the engine's table of layer names: "Default" = 0, "TransparentFX" = 1,
/// "Ignore Raycast" = 2, "Water" = 4, "UI" = 5; the others are unnamed until <see cref="SetLayerName"/> names them.
/// Main thread.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    private static readonly string[] defaultNames = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];

    private int mask;

    public LayerMask(int value) => mask = value;

    /// <summary>The bits of the mask; bit n is layer n.</summary>
    public int value
    {
        readonly get => mask;
        set => mask = value;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName))
            return -1;
        for (var i = 0; i < names.Length; i++)
        {
            if (names[i] == layerName)
                return i;
        }
        return -1;
    }

    /// <summary>The name of layer 0..31, or "" when it has none or is out of range.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32u ? names[layer] : string.Empty;

    /// <summary>The mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var result = 0;
        foreach (var layerName in layerNames)
        {
            var layer = NameToLayer(layerName);
            if (layer >= 0)
                result |= 1 << layer;
        }
        return result;
    }

    /// <summary>Names layer 0..31 ("" clears the name). Engine settings and content set-up call this at start-up.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= 32u)
            throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
        names[layer] = name ?? string.Empty;
    }

    /// <summary>A table of the built-in names, the one each runtime starts with.</summary>
    internal static string[] DefaultNames()
    {
        var table = new string[32];
        Array.Fill(table, string.Empty);
        defaultNames.CopyTo(table, 0);
        return table;
    }

    // The current runtime's table (SceneState.layerNames).
    private static string[] names => EngineState.Current.Scenes.layerNames;

    public readonly bool Contains(int layer) => (uint)layer < 32u && (mask & (1 << layer)) != 0;

    public static implicit operator int(LayerMask layerMask) => layerMask.mask;

    public static implicit operator LayerMask(int intVal) => new(intVal);

    public readonly bool Equals(LayerMask other) => mask == other.mask;

    public override readonly bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    public override readonly int GetHashCode() => mask;

    public static bool operator ==(LayerMask a, LayerMask b) => a.mask == b.mask;

    public static bool operator !=(LayerMask a, LayerMask b) => a.mask != b.mask;

    public override readonly string ToString() => $"LayerMask(0x{mask:X8})";
}
