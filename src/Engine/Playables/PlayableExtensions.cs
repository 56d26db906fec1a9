namespace Engine.Playables;

/// <summary>The node operations, for every typed handle. Main thread; an invalid handle throws <see cref="InvalidOperationException"/>.</summary>
public static class PlayableExtensions
{
    public static bool IsValid<U>(this U playable) where U : struct, IPlayable => playable.GetHandle().IsValid();

    /// <summary>Destroys the node (its behaviour hears OnPlayableDestroy); its connections are dropped.</summary>
    public static void Destroy<U>(this U playable) where U : struct, IPlayable
    {
        var node = playable.GetHandle().Node;
        node.graph.DestroyNode(node);
    }

    public static PlayableGraph GetGraph<U>(this U playable) where U : struct, IPlayable => playable.GetHandle().Node.graph.Handle;

    public static int GetInputCount<U>(this U playable) where U : struct, IPlayable => playable.GetHandle().Node.inputs.Count;

    /// <summary>Sets the number of inputs; inputs cut off are disconnected.</summary>
    public static void SetInputCount<U>(this U playable, int value) where U : struct, IPlayable
    {
        var node = playable.GetHandle().Node;
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        for (var i = node.inputs.Count - 1; i >= value; i--)
        {
            node.graph.Disconnect(node, i);
            node.inputs.RemoveAt(i);
        }
        while (node.inputs.Count < value)
            node.inputs.Add(default);
    }

    public static int GetOutputCount<U>(this U playable) where U : struct, IPlayable => playable.GetHandle().Node.outputCount;

    /// <summary>
    /// Connects <paramref name="sourcePlayable"/> into input <paramref name="inputIndex"/> with <paramref name="weight"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The index is beyond the input count, the nodes are of two graphs, or the connection makes a cycle.</exception>
    public static void ConnectInput<U, V>(this U playable, int inputIndex, V sourcePlayable, int sourceOutputIndex, float weight = 0f)
        where U : struct, IPlayable where V : struct, IPlayable
    {
        var node = playable.GetHandle().Node;
        node.graph.Connect(sourcePlayable.GetHandle().Node, sourceOutputIndex, node, inputIndex, weight);
    }

    /// <summary>Adds an input connected to <paramref name="sourcePlayable"/>; returns its index.</summary>
    public static int AddInput<U, V>(this U playable, V sourcePlayable, int sourceOutputIndex, float weight = 0f)
        where U : struct, IPlayable where V : struct, IPlayable
    {
        var node = playable.GetHandle().Node;
        node.inputs.Add(default);
        var index = node.inputs.Count - 1;
        try
        {
            node.graph.Connect(sourcePlayable.GetHandle().Node, sourceOutputIndex, node, index, weight);
        }
        catch
        {
            node.inputs.RemoveAt(index);
            throw;
        }
        return index;
    }

    public static void DisconnectInput<U>(this U playable, int inputPort) where U : struct, IPlayable
    {
        var node = playable.GetHandle().Node;
        node.graph.CheckInput(node, inputPort);
        node.graph.Disconnect(node, inputPort);
    }

    /// <summary>The node connected to input <paramref name="inputPort"/>; <see cref="Playable.Null"/> when empty.</summary>
    public static Playable GetInput<U>(this U playable, int inputPort) where U : struct, IPlayable
    {
        var node = playable.GetHandle().Node;
        node.graph.CheckInput(node, inputPort);
        return node.inputs[inputPort].source is { } source ? new Playable(source) : Playable.Null;
    }

    public static void SetInputWeight<U>(this U playable, int inputIndex, float weight) where U : struct, IPlayable
    {
        var node = playable.GetHandle().Node;
        node.graph.CheckInput(node, inputIndex);
        var input = node.inputs[inputIndex];
        input.weight = weight;
        node.inputs[inputIndex] = input;
    }

    public static float GetInputWeight<U>(this U playable, int inputIndex) where U : struct, IPlayable
    {
        var node = playable.GetHandle().Node;
        node.graph.CheckInput(node, inputIndex);
        return node.inputs[inputIndex].weight;
    }

    public static double GetTime<U>(this U playable) where U : struct, IPlayable => playable.GetHandle().Node.time;

    /// <summary>Sets the local time (both the time and the previous time); done stays as it was.</summary>
    public static void SetTime<U>(this U playable, double value) where U : struct, IPlayable
    {
        var node = playable.GetHandle().Node;
        node.time = value;
        node.previousTime = value;
        node.seeked = true;
    }

    public static double GetPreviousTime<U>(this U playable) where U : struct, IPlayable => playable.GetHandle().Node.previousTime;

    public static double GetSpeed<U>(this U playable) where U : struct, IPlayable => playable.GetHandle().Node.speed;

    public static void SetSpeed<U>(this U playable, double value) where U : struct, IPlayable => playable.GetHandle().Node.speed = value;

    public static double GetDuration<U>(this U playable) where U : struct, IPlayable => playable.GetHandle().Node.duration;

    public static void SetDuration<U>(this U playable, double value) where U : struct, IPlayable => playable.GetHandle().Node.duration = value;

    /// <summary>True from the evaluation in which the time reached the duration, until cleared.</summary>
    public static bool IsDone<U>(this U playable) where U : struct, IPlayable => playable.GetHandle().Node.done;

    public static void SetDone<U>(this U playable, bool value) where U : struct, IPlayable => playable.GetHandle().Node.done = value;

    public static void Play<U>(this U playable) where U : struct, IPlayable
    {
        var node = playable.GetHandle().Node;
        node.graph.SetPlayState(node, PlayState.Playing);
    }

    public static void Pause<U>(this U playable) where U : struct, IPlayable
    {
        var node = playable.GetHandle().Node;
        node.graph.SetPlayState(node, PlayState.Paused);
    }

    public static PlayState GetPlayState<U>(this U playable) where U : struct, IPlayable => playable.GetHandle().Node.playState;
}
