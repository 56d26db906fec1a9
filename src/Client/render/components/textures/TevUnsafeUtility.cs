using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>Addresses of managed arrays for native calls. Any thread.</summary>
public static unsafe class TevUnsafeUtility
{
    /// <summary>
    /// The address of element 0 of <paramref name="bytes"/>, or null for a null or empty array. The address stays valid
    /// only while the array cannot move: the caller pins it (<c>fixed</c>, a pinned handle) or allocated it pinned.
    /// </summary>
    public static byte* Ptr(byte[]? bytes) =>
        bytes is null || bytes.Length == 0 ? null : (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(bytes));
}
