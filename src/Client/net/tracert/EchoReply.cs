using System.Net;

/// <summary>
/// One echo reply: the address that answered (null when none), the round-trip time in milliseconds and the
/// status as scripts receive it (0 success, 11013 time-to-live expired in transit, -1 unknown, ...).
/// </summary>
public readonly record struct EchoReply(IPAddress? Address, long RoundtripTime, int Status);
