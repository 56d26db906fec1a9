namespace Engine;

/// <summary>How a compute buffer is used. Append and counter buffers carry a hidden 32-bit counter.</summary>
[Flags]
public enum ComputeBufferType
{
    /// <summary>A structured buffer (shader storage block).</summary>
    Default = 0,
    Raw = 1,

    /// <summary>Structured, with a counter that kernels bump to append items.</summary>
    Append = 2,

    /// <summary>Structured, with a counter.</summary>
    Counter = 4,

    /// <summary>A uniform block's storage.</summary>
    Constant = 8,
    Structured = 16,

    /// <summary>Arguments of indirect draws (5 uints per draw) and dispatches (3 uints).</summary>
    IndirectArguments = 256,
}
