namespace Vorlune;

/// <summary>Handler of a <see cref="Signal"/>: receives the event's arguments.</summary>
public delegate void SignalDelegate(object?[] args);
