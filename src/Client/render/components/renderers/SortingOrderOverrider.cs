using Engine;

namespace Vorlune;

/// <summary>Forces one sorting order onto every renderer of its object and children (inactive ones too). Main thread.</summary>
public sealed class SortingOrderOverrider : MonoBehaviour
{
    [SerializeField]
    private int sortingOrder;

    private Renderer[] renderers = [];

    /// <summary>The order; setting it applies it to the collected renderers.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            UpdateSortingOrder();
        }
    }

    protected override void Awake()
    {
        renderers = GetComponentsInChildren<Renderer>(true);
        UpdateSortingOrder();
    }

    /// <summary>Sets <see cref="SortingOrder"/> on every renderer collected when the component was created.</summary>
    public void UpdateSortingOrder()
    {
        foreach (var renderer in renderers)
            if (IsAlive(renderer))
                renderer.sortingOrder = sortingOrder;
    }
}
