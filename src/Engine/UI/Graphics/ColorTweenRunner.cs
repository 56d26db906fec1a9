using System.Collections;

namespace Engine.UI;

/// <summary>Runs one colour fade at a time as a frame routine of its owner; a new fade stops the running one. Main thread.</summary>
internal sealed class ColorTweenRunner
{
    internal enum Mode
    {
        All,
        RGB,
        Alpha,
    }

    private MonoBehaviour? owner;
    private Coroutine? running;

    public void Init(MonoBehaviour coroutineOwner) => owner = coroutineOwner;

    /// <summary>Fades from <paramref name="from"/> to <paramref name="to"/>; with no time or an inactive owner it jumps to the end at once.</summary>
    public void Start(Color from, Color to, Mode mode, float duration, bool ignoreTimeScale, Action<Color> apply)
    {
        StopTween();
        if (owner is null || !Object.IsAlive(owner) || !owner.isActiveAndEnabled || duration <= 0f)
        {
            apply(Blend(from, to, 1f, mode));
            return;
        }
        running = owner.StartCoroutine(Run(from, to, mode, duration, ignoreTimeScale, apply));
    }

    public void StopTween()
    {
        if (running is not null && owner is not null && Object.IsAlive(owner))
            owner.StopCoroutine(running);
        running = null;
    }

    private IEnumerator Run(Color from, Color to, Mode mode, float duration, bool ignoreTimeScale, Action<Color> apply)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
            apply(Blend(from, to, Mathf.Clamp01(elapsed / duration), mode));
            yield return null;
        }
        apply(Blend(from, to, 1f, mode));
        running = null;
    }

    private static Color Blend(Color from, Color to, float t, Mode mode)
    {
        var c = Color.Lerp(from, to, t);
        return mode switch
        {
            Mode.RGB => new Color(c.r, c.g, c.b, from.a),
            Mode.Alpha => new Color(from.r, from.g, from.b, c.a),
            _ => c,
        };
    }
}
