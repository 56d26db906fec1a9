/// <summary>A timed render effect of one actor, created on first use and kept for the life of its <see cref="ActorRender"/>.</summary>
public interface IActorRenderEffect
{
    ActoRenderEffectType GetEffectType();

    void StopEffect();

    /// <summary>Called once per frame from the actor's update.</summary>
    void UpdateEffect();
}
