using Engine;
using Engine.UI;

/// <summary>Keeps its object out of panel greying: removes a <see cref="UIGrey"/> here and puts the graphics here back on their default material. Main thread.</summary>
public class NoUIGrey : MonoBehaviour
{
    protected override void OnEnable()
    {
        if (GetComponent<UIGrey>() is { } grey)
            Destroy(grey);
        var graphics = ListPool<Graphic>.Get();
        try
        {
            GetComponents(graphics);
            foreach (var graphic in graphics)
                graphic.material = null!;
        }
        finally
        {
            ListPool<Graphic>.Release(graphics);
        }
    }
}
