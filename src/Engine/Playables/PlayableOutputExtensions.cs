/*
 * Gives typed output handles one shared set of operations. Each call unwraps the typed handle with
 * GetHandle, and apart from IsOutputValid goes on through Data, so a null or destroyed output
 * throws instead of being read or changed. The struct constraint lets handles be passed without
 * boxing.
 */
namespace Engine.Playables;

/// <summary>The output operations, for every typed output handle. Main thread.</summary>
public static class PlayableOutputExtensions
{
    public static bool IsOutputValid<U>(this U output) where U : struct, IPlayableOutput => output.GetHandle().IsOutputValid();

    public static string GetName<U>(this U output) where U : struct, IPlayableOutput => output.GetHandle().Data.name;

    /// <summary>The node whose tree the output evaluates; <see cref="Playable.Null"/> when none.</summary>
    public static Playable GetSourcePlayable<U>(this U output) where U : struct, IPlayableOutput =>
        output.GetHandle().Data.source is { destroyed: false } source ? new Playable(source) : Playable.Null;

    public static void SetSourcePlayable<U, V>(this U output, V value, int port = 0) where U : struct, IPlayableOutput where V : struct, IPlayable
    {
        // Read before the value is looked at, so an invalid output throws even when the call would
        // only clear the source.
        var data = output.GetHandle().Data;
        var handle = value.GetHandle();
        if (handle.IsNull())
        {
            // A null node detaches the output; the stored port is left as it was.
            data.source = null;
            return;
        }
        var node = handle.Node;
        // Checked before anything is assigned, so a refused node leaves the previous source in
        // place.
        if (!ReferenceEquals(node.graph, data.graph))
            throw new ArgumentException($"Graph '{data.graph.name}': the output and the node belong to two graphs.", nameof(value));
        data.source = node;
        data.sourceOutput = port;
    }

    public static float GetWeight<U>(this U output) where U : struct, IPlayableOutput => output.GetHandle().Data.weight;

    public static void SetWeight<U>(this U output, float value) where U : struct, IPlayableOutput => output.GetHandle().Data.weight = value;

    /// <summary>The object handed to the behaviours' ProcessFrame as player data.</summary>
    public static object? GetUserData<U>(this U output) where U : struct, IPlayableOutput => output.GetHandle().Data.userData;

    public static void SetUserData<U>(this U output, object? value) where U : struct, IPlayableOutput => output.GetHandle().Data.userData = value;
}
