using Engine;

/// <summary>Starts an animator's loops at a given or random point: sets its float "CycleOffset" before the first frame.</summary>
public sealed class AnimatorRandomCycleOffset : MonoBehaviour
{
    public static readonly int CYCLE_OFFSET_PARAM = Animator.StringToHash("CycleOffset");

    public float CycleOffset;

    private Animator? animator;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        if (animator == null)
            return;
        if (Mathf.Approximately(CycleOffset, 0f))
            CycleOffset = Engine.Random.value;
        animator.SetFloat(CYCLE_OFFSET_PARAM, CycleOffset);
    }
}
