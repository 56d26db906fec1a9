using System.Numerics;
using Engine;
using Vorlune;

/// <summary>
/// A projectile that flies itself in a straight line toward a moving target or a fixed point,
/// speeding up as it goes. On arrival it hands its hit effect to the scripts through
/// <see cref="EventDispatcher"/> and calls its callbacks. The curved side and height offsets of
/// the full projectile are not part of this build. Main thread.
/// </summary>
public class ProjectileSingle : MonoBehaviour
{
    /// <summary>Speed at the start of a flight, units per second.</summary>
    public float speed = 5f;

    /// <summary>Speed gain per second.</summary>
    public float acceleration = 10f;

    /// <summary>Effect shown on arrival (a template); none shows nothing.</summary>
    public EffectControl? hitEffect;

    /// <summary>Whether the hit effect takes the projectile's rotation.</summary>
    public bool hitEffectWithRotation = true;

    private Vector3 sourceScale;
    private Transform? target;
    private int layer;
    private Action? hited;
    private Action? complete;
    private Vector3 normalPosition;
    private float currentSpeed;
    private Vector3 targetPosition;

    /// <summary>Flies toward a moving target; its position is read every frame.</summary>
    public void Play(Vector3 sourceScale, Transform? target, int layer, Action? hited, Action? complete)
    {
        Begin(sourceScale, layer, hited, complete);
        this.target = target;
        if (target is not null)
            targetPosition = target.position;
    }

    /// <summary>Flies toward a fixed point.</summary>
    public void Play2(Vector3 sourceScale, Vector3 target_pos, int layer, Action? hited, Action? complete)
    {
        Begin(sourceScale, layer, hited, complete);
        target = null;
        targetPosition = target_pos;
    }

    /// <summary>The frame step; nothing happens unless a flight is pending.</summary>
    protected override void Update() => Step(Time.deltaTime);

    internal void Step(float deltaTime)
    {
        if (hited is null && complete is null)
            return;
        if (IsAlive(target))
            targetPosition = target.position;
        currentSpeed += acceleration * deltaTime;
        var toTarget = targetPosition - normalPosition;
        var distance = toTarget.Length();
        var direction = distance > 1e-5f ? toTarget / distance : Vector3.Zero;
        var move = direction * currentSpeed * deltaTime;
        if (toTarget.LengthSquared() <= move.LengthSquared())
        {
            Arrive();
            return;
        }
        normalPosition += move;
        transform.position = normalPosition;
        transform.LookAt(targetPosition);
    }

    private void Begin(Vector3 sourceScale, int layer, Action? hited, Action? complete)
    {
        this.sourceScale = sourceScale;
        this.layer = layer;
        this.hited = hited;
        this.complete = complete;
        normalPosition = transform.position;
        currentSpeed = speed;
    }

    private void Arrive()
    {
        transform.position = targetPosition;
        var dispatcher = EventDispatcher.Instance;
        if (IsAlive(hitEffect) && IsAlive(dispatcher))
            dispatcher.OnProjectileSingleEffect(hitEffect, transform.position, transform.rotation, hitEffectWithRotation, sourceScale, layer);
        var onHit = hited;
        hited = null;
        onHit?.Invoke();
        var onComplete = complete;
        complete = null;
        onComplete?.Invoke();
    }
}
