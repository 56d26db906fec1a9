using Engine;

/// <summary>Holds the animator off for <see cref="delayTime"/> seconds, counted as frames times the fixed step.</summary>
public sealed class DelayAnimator : MonoBehaviour
{
    public float delayTime = 5f;

    private float startTime;
    private bool needDelay = true;
    private Animator? ani;

    protected override void Start()
    {
        ani = GetComponent<Animator>();
        if (ani != null)
            ani.enabled = false;
    }

    protected override void Update()
    {
        if (!needDelay || ani == null)
            return;
        startTime += Time.fixedDeltaTime;
        if (startTime < delayTime)
            return;
        needDelay = false;
        ani.enabled = true;
    }
}
