namespace Tev.Rendering.SRP.Terrain;

/// <summary>The process-wide registry of terrain effects; the detail renderers read it when they draw. Main thread.</summary>
public sealed class TerrainEffects
{
    private static readonly HashSet<ITerrainEffect> effects = [];
    private static TerrainEffects? impl;

    public static TerrainEffects Instance => impl ??= new TerrainEffects();

    internal static IReadOnlyCollection<ITerrainEffect> Effects => effects;

    public void AddEffect(ITerrainEffect effect) => effects.Add(effect);

    public void RemoveEffect(ITerrainEffect effect) => effects.Remove(effect);

    /// <summary>Appends every registered effect of that kind to <paramref name="list"/>, which is not cleared first.</summary>
    public void GetEffect(TerrainEffectType type, List<ITerrainEffect> list)
    {
        foreach (var effect in effects)
        {
            if (effect.GetTerrainEffectType() == type)
                list.Add(effect);
        }
    }

    /// <summary>Forgets every effect (tests).</summary>
    internal static void ResetForTests() => effects.Clear();
}
