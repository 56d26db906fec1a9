using Engine;

namespace Vorlune;

/// <summary>A listener of a named animator event: the event's parameter text and the raising state's information.</summary>
public delegate void AnimatorEventDelegate(string param, AnimatorStateInfo stateInfo);
