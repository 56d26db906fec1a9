using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Flips its objects on and off when the button on its object is clicked, or when the toggle there turns on.
/// Main thread.
/// </summary>
public sealed class ButtonActivator : MonoBehaviour
{
    public GameObject?[] objects = [];

    public Button? button;

    public Toggle? toggle;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        if (Engine.Object.IsAlive(button))
        {
            button.onClick.AddListener(Flip);
            return;
        }
        toggle = GetComponent<Toggle>();
        if (Engine.Object.IsAlive(toggle))
            toggle.onValueChanged.AddListener(OnToggle);
    }

    private void OnToggle(bool isOn)
    {
        if (isOn)
            Flip();
    }

    private void Flip()
    {
        foreach (var target in objects)
        {
            if (Engine.Object.IsAlive(target))
                target.SetActive(!target.activeSelf);
        }
    }
}
