namespace Engine.Platform.Windows;

/// <summary>
/// A message as a peer window of the <see cref="LocalWindowSystem"/> receives it. For WM_COPYDATA with a record
/// address, <see cref="CopyDataRecord"/> holds the record's 24 bytes (64-bit layout: dwData at 0, cbData at 8,
/// padding at 12, lpData at 16) and <see cref="CopyData"/> the cbData bytes it points at (null for a null pointer).
/// </summary>
public sealed record WindowMessage(nint Window, uint Message, nint WParam, nint LParam, byte[]? CopyDataRecord, byte[]? CopyData);
