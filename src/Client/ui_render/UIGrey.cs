using Engine;
using Engine.UI;

/// <summary>
/// Greys a whole panel: every graphic on it and below takes a grey material (effects, objects tagged "UIEffect", objects
/// on the UI effect layers and objects under <see cref="NoUIGrey"/> excepted) and mesh texts switch to their grey mode;
/// or, with <see cref="SetIsGreyInCurMat"/>, greys the one graphic on its object through a keyword on a copy of its
/// material. Main thread.
/// </summary>
public class UIGrey : MonoBehaviour
{
    private const string GreyKeyword = "ENABLE_UI_GREY";
    private static readonly int UseUIGreyId = Shader.PropertyToID("_UseUIGrey");

    [SerializeField] private bool isGrey;
    [NonSerialized] private Material? m_OrginMat;
    [NonSerialized] private Material? m_CloneMat;

    public bool GetIsGrey() => isGrey;

    /// <summary>Greys (with <paramref name="greyMaterial"/>) or restores the panel; greying without a material does nothing.</summary>
    public void SetIsGrey(bool isGrey, Material? greyMaterial)
    {
        if (isGrey == this.isGrey || (isGrey && greyMaterial is null))
            return;
        this.isGrey = isGrey;
        var effect1 = GameLayers.UIEffect1;
        var effect3D = GameLayers.UI3DEffect;
        var graphics = ListPool<Graphic>.Get();
        try
        {
            GetComponentsInChildren(true, graphics);
            foreach (var graphic in graphics)
            {
                var go = graphic.gameObject;
                if (go.GetComponent<NoUIGrey>() is not null || graphic is UIEffect || go.CompareTag("UIEffect"))
                    continue;
                if (go.layer == effect1 || go.layer == effect3D)
                    continue;
                graphic.material = isGrey ? greyMaterial! : null!;
            }
        }
        finally
        {
            ListPool<Graphic>.Release(graphics);
        }
        var texts = ListPool<MeshTextEx>.Get();
        try
        {
            GetComponentsInChildren(true, texts);
            foreach (var text in texts)
            {
                if (text.GetComponent<NoUIGrey>() is null)
                    text.SetIsGrey(isGrey);
            }
        }
        finally
        {
            ListPool<MeshTextEx>.Release(texts);
        }
    }

    /// <summary>Greys the graphic on this object through the UI grey keyword on a copy of its material, or restores it.</summary>
    public void SetIsGreyInCurMat(bool isGrey)
    {
        if (isGrey == this.isGrey)
            return;
        this.isGrey = isGrey;
        if (GetComponent<Graphic>() is not { } graphic || graphic.material is not { } current || !current.HasProperty(UseUIGreyId))
            return;
        if (!isGrey)
        {
            graphic.material = m_OrginMat!;
            return;
        }
        if (m_CloneMat is null)
        {
            m_OrginMat = current;
            m_CloneMat = new Material(current) { name = current.name + "(Instance)" };
        }
        m_CloneMat.EnableKeyword(GreyKeyword);
        graphic.material = m_CloneMat;
    }

    protected override void OnDestroy()
    {
        if (m_CloneMat is not null && IsAlive(m_CloneMat))
            Destroy(m_CloneMat);
        m_CloneMat = null;
    }
}
