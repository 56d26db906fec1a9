using Engine;

/// <summary>
/// Forces fixed stencil settings onto the materials of the effect on its object: applied when enabled and again each
/// frame for the first <see cref="DELAY_FRAME"/> frames (the effect's clones may be remade meanwhile). It never gives
/// the shared materials back. Main thread.
/// </summary>
public class UIEffectStencil : MonoBehaviour
{
    public const int DELAY_FRAME = 20;

    public float stencil;
    public float stencilComp = 8f;
    public float stencilOp;
    public float readMask = 255f;
    public float writeMask = 255f;

    [NonSerialized] private UIEffect? uiEffect;
    [NonSerialized] private int delayFrame;
    [NonSerialized] private bool isApply;

    protected override void OnEnable()
    {
        uiEffect = GetComponent<UIEffect>();
        delayFrame = 0;
        isApply = false;
        Apply();
    }

    protected override void Update()
    {
        if (!IsAlive(uiEffect) || isApply)
            return;
        delayFrame++;
        if (delayFrame <= DELAY_FRAME)
        {
            Apply();
            return;
        }
        isApply = true;
    }

    protected override void OnDisable()
    {
        uiEffect = null;
        delayFrame = 0;
        isApply = false;
    }

    private void Apply()
    {
        if (!IsAlive(uiEffect))
            return;
        foreach (var clone in uiEffect.CloneList())
        {
            clone.SetFloat(ShaderProperty.Stencil, stencil);
            clone.SetFloat(ShaderProperty.StencilComp, stencilComp);
            clone.SetFloat(ShaderProperty.StencilOp, stencilOp);
            clone.SetFloat(ShaderProperty.StencilReadMask, readMask);
            clone.SetFloat(ShaderProperty.StencilWriteMask, writeMask);
        }
    }
}
