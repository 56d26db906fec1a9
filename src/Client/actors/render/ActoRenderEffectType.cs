/// <summary>The kinds of timed render effect an actor can run.</summary>
public enum ActoRenderEffectType
{
    DissolveEffect = 0,
    FadeEffect = 1,
    BlinkEffect = 2,
    GhostShadowEffect = 3,
    VerticalMaskEffect = 4,
}
