using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Makes tweens and sequences and runs them: every active tween moves once per frame in the Update phase (a hidden
/// kept-across-loads runner object made with the first tween while the engine plays), by scaled frame time, or by real
/// frame time for tweens that ignore the time scale. Tweens made in a frame first move in the next frame's update.
/// Main thread only; the manager owns the tweens and hands out handles.
/// </summary>
public static class TweenManager
{
    private static readonly List<Tween> active = new();
    private static readonly List<Tween> pending = new();
    private static bool updating;
    private static TweenRunner? runner;

    /// <summary>The ease new tweens get; sequences start linear.</summary>
    public static Ease defaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens are killed when they complete.</summary>
    public static bool defaultAutoKill { get; set; } = true;

    /// <summary>Active tweens not placed in a sequence (sequences count as one).</summary>
    public static int activeCount
    {
        get
        {
            var n = 0;
            foreach (var t in active)
                n += IsRunnable(t) ? 1 : 0;
            foreach (var t in pending)
                n += IsRunnable(t) ? 1 : 0;
            return n;
        }
    }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenValues.Float);

    public static Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenValues.Int);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenValues.Vector2);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenValues.Vector3);

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenValues.Vector4);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenValues.Color);

    /// <summary>Rotation tween along the shorter arc.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenValues.Quaternion);

    /// <summary>A tween of any type with its own arithmetic.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, ITweenValue<T> math)
    {
        ArgumentNullException.ThrowIfNull(math);
        return Make(getter, setter, endValue, duration, math);
    }

    /// <summary>A tween from <paramref name="from"/> to <paramref name="to"/> that only reports each value.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onValue) =>
        Make(null, onValue, to, duration, TweenValues.Float).From(from);

    public static Tweener<int> Value(int from, int to, float duration, Action<int> onValue) =>
        Make(null, onValue, to, duration, TweenValues.Int).From(from);

    public static Tweener<Vector2> Value(Vector2 from, Vector2 to, float duration, Action<Vector2> onValue) =>
        Make(null, onValue, to, duration, TweenValues.Vector2).From(from);

    public static Tweener<Vector3> Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue) =>
        Make(null, onValue, to, duration, TweenValues.Vector3).From(from);

    public static Tweener<Color> Value(Color from, Color to, float duration, Action<Color> onValue) =>
        Make(null, onValue, to, duration, TweenValues.Color).From(from);

    /// <summary>An empty sequence, playing; fill it in the same frame.</summary>
    public static Sequence Sequence()
    {
        var sequence = new Sequence();
        Register(sequence);
        return sequence;
    }

    /// <summary>Kills every active tween, where it stands or (with <paramref name="complete"/>) after jumping to its end.
    /// Returns how many were killed.</summary>
    public static int KillAll(bool complete = false) => ForEach(null, t => t.Kill(complete));

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/>.</summary>
    public static int Kill(object targetOrId, bool complete = false) => ForEach(Required(targetOrId), t => t.Kill(complete));

    public static int PauseAll() => ForEach(null, t => t.Pause());

    public static int PlayAll() => ForEach(null, t => t.Play());

    public static int CompleteAll() => ForEach(null, t => t.Complete());

    public static int Pause(object targetOrId) => ForEach(Required(targetOrId), t => t.Pause());

    public static int Play(object targetOrId) => ForEach(Required(targetOrId), t => t.Play());

    public static int Complete(object targetOrId) => ForEach(Required(targetOrId), t => t.Complete());

    /// <summary>True when some active tween has that target or id.</summary>
    public static bool IsTweening(object targetOrId)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        foreach (var t in active)
            if (IsRunnable(t) && Matches(t, targetOrId))
                return true;
        foreach (var t in pending)
            if (IsRunnable(t) && Matches(t, targetOrId))
                return true;
        return false;
    }

    /// <summary>Moves every active tween by one frame. The runner calls it each frame; code without a running engine may
    /// call it itself. A tween made during the pass first moves in the next pass.</summary>
    public static void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (updating)
            return;
        updating = true;
        try
        {
            for (var i = 0; i < active.Count; i++)
                active[i].Advance(deltaTime, unscaledDeltaTime);
        }
        finally
        {
            updating = false;
            active.RemoveAll(t => !IsRunnable(t));
            active.AddRange(pending);
            pending.Clear();
        }
    }

    /// <summary>Drops every tween without callbacks; for a fresh start in tests and after the engine stops.</summary>
    public static void Clear()
    {
        active.Clear();
        pending.Clear();
    }

    internal static void Register(Tween tween)
    {
        (updating ? pending : active).Add(tween);
        EnsureRunner();
    }

    private static Tweener<T> Make<T>(Func<T>? getter, Action<T> setter, T endValue, float duration, ITweenValue<T> math)
    {
        ArgumentNullException.ThrowIfNull(setter);
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A duration is zero or more seconds.");
        var tween = new Tweener<T>(getter, setter, endValue, duration, math);
        Register(tween);
        return tween;
    }

    private static bool IsRunnable(Tween t) => !t.killed && t.parent is null;

    private static bool Matches(Tween t, object key) => Equals(t.target, key) || Equals(t.id, key);

    private static object Required(object targetOrId)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return targetOrId;
    }

    private static int ForEach(object? key, Action<Tween> action)
    {
        // A snapshot: callbacks run by the action may make or kill tweens.
        var list = new List<Tween>(active.Count + pending.Count);
        foreach (var t in active)
            if (IsRunnable(t) && (key is null || Matches(t, key)))
                list.Add(t);
        foreach (var t in pending)
            if (IsRunnable(t) && (key is null || Matches(t, key)))
                list.Add(t);
        foreach (var t in list)
            action(t);
        return list.Count;
    }

    private static void EnsureRunner()
    {
        if (!Application.isPlaying || Object.IsAlive(runner))
            return;
        var go = new GameObject("[Tweens]") { hideFlags = HideFlags.HideAndDontSave };
        Object.DontDestroyOnLoad(go);
        runner = go.AddComponent<TweenRunner>();
    }
}
