using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>). Main thread.</summary>
[DisallowMultipleComponent]
public class ToggleGroup : UIBehaviour
{
    [SerializeField]
    private bool m_AllowSwitchOff;

    protected List<Toggle> m_Toggles = new();

    /// <summary>Whether all toggles may be off.</summary>
    public bool allowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    /// <summary>Switches every other toggle of the group off.</summary>
    /// <exception cref="ArgumentException">The toggle is not in this group.</exception>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (toggle is null || !m_Toggles.Contains(toggle))
            throw new ArgumentException($"Toggle {toggle} is not part of ToggleGroup {this}");
        foreach (var other in m_Toggles.ToArray())
        {
            if (ReferenceEquals(other, toggle))
                continue;
            if (sendCallback)
                other.isOn = false;
            else
                other.SetIsOnWithoutNotify(false);
        }
    }

    public void UnregisterToggle(Toggle toggle) => m_Toggles.Remove(toggle);

    public void RegisterToggle(Toggle toggle)
    {
        if (!m_Toggles.Contains(toggle))
            m_Toggles.Add(toggle);
    }

    /// <summary>Brings the group in line with its rule: one on (the first) unless switching off is allowed, never more than one.</summary>
    public void EnsureValidState()
    {
        m_Toggles.RemoveAll(static t => !IsAlive(t));
        if (!m_AllowSwitchOff && !AnyTogglesOn() && m_Toggles.Count != 0)
        {
            m_Toggles[0].isOn = true;
            NotifyToggleOn(m_Toggles[0]);
        }
        var active = ActiveToggles().ToList();
        if (active.Count <= 1)
            return;
        var first = active[0];
        foreach (var toggle in active)
        {
            if (!ReferenceEquals(toggle, first))
                toggle.isOn = false;
        }
    }

    public bool AnyTogglesOn() => m_Toggles.Exists(static t => IsAlive(t) && t.isOn);

    /// <summary>The toggles that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles() => m_Toggles.Where(static t => IsAlive(t) && t.isOn);

    public Toggle? GetFirstActiveToggle() => ActiveToggles().FirstOrDefault();

    /// <summary>Switches every toggle off (even when switching off is not allowed).</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = m_AllowSwitchOff;
        m_AllowSwitchOff = true;
        foreach (var toggle in m_Toggles.ToArray())
        {
            if (sendCallback)
                toggle.isOn = false;
            else
                toggle.SetIsOnWithoutNotify(false);
        }
        m_AllowSwitchOff = old;
    }

    protected override void Start()
    {
        EnsureValidState();
        base.Start();
    }

    protected override void OnEnable()
    {
        EnsureValidState();
        base.OnEnable();
    }
}
