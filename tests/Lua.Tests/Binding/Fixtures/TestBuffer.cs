using System.Numerics;

namespace Fixtures;

/// <summary>A byte-buffer value: crosses as a Lua string.</summary>
public readonly struct TestBuffer
{
    private readonly byte[] bytes;

    public TestBuffer(byte[] bytes) => this.bytes = bytes;

    public ReadOnlySpan<byte> Span => bytes;
}
