namespace Engine.UI;

/// <summary>
/// What a selectable's animation transition needs of an animation component on its object: set and reset named
/// triggers. The engine's animator implements it; a selectable finds it with GetComponent.
/// </summary>
public interface IAnimationTriggerTarget
{
    bool isActiveAndEnabled { get; }

    void SetTrigger(string name);

    void ResetTrigger(string name);
}
