namespace Engine.Rendering;

/// <summary>A byte range of a buffer bound as a uniform block.</summary>
public readonly record struct ConstantBufferBinding(ComputeBuffer buffer, int offset, int size);
