using Engine;

namespace Vorlune;

/// <summary>An idle instance and the real time at which it was freed.</summary>
public readonly record struct CacheItem(GameObject CacheObject, float LastFreeTime);
