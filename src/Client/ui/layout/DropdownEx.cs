using Engine;
using Engine.UI;

/// <summary>A dropdown that reports its list opening and closing and shows one set of objects while open, another while closed. Main thread.</summary>
public class DropdownEx : Dropdown
{
    public GameObject[]? activeGameObject;

    public GameObject[]? inactiveGameObject;

    /// <summary>Called with true when the list opens and false when it closes.</summary>
    public Action<bool>? OnShowStatusChange;

    private bool listShowStatus;

    public bool ListShowStatus
    {
        get => listShowStatus;
        set
        {
            if (listShowStatus == value)
                return;
            OnShowStatusChange?.Invoke(value);
            ShowGameObject(value);
            listShowStatus = value;
        }
    }

    public void ShowGameObject(bool value)
    {
        foreach (var go in activeGameObject ?? [])
        {
            if (IsAlive(go))
                go.SetActive(value);
        }
        foreach (var go in inactiveGameObject ?? [])
        {
            if (IsAlive(go))
                go.SetActive(!value);
        }
    }

    public void AddListChangeListener(Action<bool> callback) => OnShowStatusChange += callback;

    public void RemoveListChangeListener(Action<bool> callback) => OnShowStatusChange -= callback;

    protected override GameObject CreateDropdownList(GameObject template)
    {
        var list = base.CreateDropdownList(template);
        ListShowStatus = true;
        return list;
    }

    protected override void DestroyDropdownList(GameObject dropdownList)
    {
        ListShowStatus = false;
        base.DestroyDropdownList(dropdownList);
    }
}
