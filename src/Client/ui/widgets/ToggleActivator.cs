using System.Collections;
using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Shows and hides objects by the toggle on its object, at once or by fading their canvas groups. Fades already
/// running on an object go on; the last one started decides its final state. Main thread.
/// </summary>
public sealed class ToggleActivator : MonoBehaviour
{
    public enum TransitionModeEnum
    {
        Instant = 0,
        Fade = 1,
    }

    /// <summary>On while the toggle is on.</summary>
    public GameObject?[] actives = [];

    /// <summary>On while the toggle is off.</summary>
    public GameObject?[] deactives = [];

    /// <summary>Turned on when the toggle turns on, left alone when it turns off.</summary>
    public GameObject?[] activesOnly = [];

    /// <summary>Turned off when the toggle turns off, left alone when it turns on.</summary>
    public GameObject?[] deactivesOnly = [];

    public TransitionModeEnum transitionMode = TransitionModeEnum.Instant;

    /// <summary>Seconds of a fade.</summary>
    public float transitionTime = 0.1f;

    public Toggle? toggle;

    protected override void Awake() => toggle = GetComponent<Toggle>();

    protected override void OnEnable() => Apply();

    protected override void Start()
    {
        Apply();
        if (Engine.Object.IsAlive(toggle))
            toggle.onValueChanged.AddListener(OnToggle);
    }

    protected override void OnDestroy()
    {
        if (toggle is not null)
            toggle.onValueChanged.RemoveListener(OnToggle);
    }

    private void Apply()
    {
        if (Engine.Object.IsAlive(toggle))
            OnToggle(toggle.isOn);
    }

    private void OnToggle(bool isOn)
    {
        foreach (var target in actives)
            Transit(target, isOn);
        foreach (var target in deactives)
            Transit(target, !isOn);
        foreach (var target in isOn ? activesOnly : deactivesOnly)
            Transit(target, isOn);
    }

    private void Transit(GameObject? target, bool active)
    {
        if (!Engine.Object.IsAlive(target))
            return;
        if (transitionMode == TransitionModeEnum.Fade && target.GetComponent<CanvasGroup>() is { } group && Engine.Object.IsAlive(group))
        {
            target.SetActive(true);
            if (target.activeInHierarchy && isActiveAndEnabled)
            {
                StartCoroutine(Fade(target, group, active));
                return;
            }
        }
        target.SetActive(active);
    }

    private IEnumerator Fade(GameObject target, CanvasGroup group, bool active)
    {
        var start = group.alpha;
        var goal = active ? 1f : 0f;
        var left = transitionTime;
        while (left > 0f)
        {
            yield return null;
            if (!Engine.Object.IsAlive(group))
                yield break;
            left -= Time.deltaTime;
            group.alpha = start + Mathf.Clamp01(1f - left / transitionTime) * (goal - start);
        }
        if (Engine.Object.IsAlive(target))
            target.SetActive(active);
    }
}
