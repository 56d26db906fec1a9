/// <summary>Script hook that plays a UI click effect at the click.</summary>
/// <param name="effectInstance">The effect object of the clicking component.</param>
/// <param name="effects">The component's click-effect templates.</param>
/// <param name="canvas">The canvas the click landed on.</param>
/// <param name="clickTransform">The clicking component's transform.</param>
public delegate void UIMouseClickEffectHook(
    Engine.GameObject? effectInstance,
    Engine.GameObject?[]? effects,
    Engine.Component? canvas,
    Engine.Transform clickTransform);
