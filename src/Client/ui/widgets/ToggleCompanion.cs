using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// A component that follows the toggle on its object: it applies the toggle's state when created, again when enabled
/// unless it says otherwise, and on every change. Nothing at all without a toggle. Main thread.
/// </summary>
public abstract class ToggleCompanion : MonoBehaviour
{
    public Toggle? toggle;

    /// <summary>Whether enabling applies the state again.</summary>
    protected virtual bool ApplyOnEnable => true;

    protected override void Awake()
    {
        toggle = GetComponent<Toggle>();
        if (!Engine.Object.IsAlive(toggle))
            return;
        Created();
        Apply(toggle.isOn);
        toggle.onValueChanged.AddListener(Apply);
    }

    protected override void OnEnable()
    {
        if (ApplyOnEnable && Engine.Object.IsAlive(toggle))
            Apply(toggle.isOn);
    }

    protected override void OnDestroy()
    {
        if (toggle is not null)
            toggle.onValueChanged.RemoveListener(Apply);
    }

    /// <summary>Runs once with the toggle found, before the first state is applied.</summary>
    protected virtual void Created()
    {
    }

    protected abstract void Apply(bool isOn);
}
