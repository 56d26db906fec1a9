namespace Vorlune;

/// <summary>Handler of a <see cref="Signal"/>: receives the event's arguments (a script handler gets them as separate arguments).</summary>
public delegate void SignalDelegate(params object?[] args);
