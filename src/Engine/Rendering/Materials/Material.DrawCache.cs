using Engine.Rendering;

namespace Engine;

public partial class Material
{
    private DrawCache? drawCache;

    /// <summary>Pass states of one material for one shader; all go stale together when a version changes.</summary>
    private sealed class DrawCache(Material owner, Shader shader)
    {
        public readonly Material Owner = owner;
        public readonly Shader Shader = shader;
        public readonly MaterialPassState?[] Entries = new MaterialPassState?[shader.passCount * 2];
        public int MaterialVersion = -1;
        public int GlobalVersion = -1;
        public int Generation;
    }

    /// <summary>
    /// The pass made ready to draw with this material, or null without a shader or for a pass that does not exist.
    /// Cheap when nothing changed since the last call (two version checks). Main thread.
    /// </summary>
    internal MaterialPassState? GetPassState(int passIndex, bool instanced)
    {
        var s = shader;
        if (s is null || passIndex < 0 || passIndex >= s.passCount)
            return null;
        var cache = drawCache;
        if (cache is null || !ReferenceEquals(cache.Owner, this) || !ReferenceEquals(cache.Shader, s))
            drawCache = cache = new DrawCache(this, s);
        if (cache.MaterialVersion != version || cache.GlobalVersion != Shader.globalVersion)
        {
            cache.MaterialVersion = version;
            cache.GlobalVersion = Shader.globalVersion;
            cache.Generation++;
        }
        var slot = passIndex * 2 + (instanced ? 1 : 0);
        var entry = cache.Entries[slot] ??= new MaterialPassState(s, passIndex, instanced);
        if (entry.generation != cache.Generation)
            entry.Rebuild(this, cache.Generation);
        return entry;
    }

    /// <summary>Whether drawing by pass tag may draw this pass (see <see cref="SetShaderPassEnabled"/>).</summary>
    internal bool IsPassEnabled(int passIndex) => disabledPasses.Count == 0 || !disabledPasses.Contains(GetPassName(passIndex));
}
