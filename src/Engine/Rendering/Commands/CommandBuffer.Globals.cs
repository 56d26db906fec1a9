/*
 * Records changes to global shader state (numbers, vectors, matrices, arrays, textures, buffers,
 * keywords) and named sample scopes as commands, so nothing takes effect until the buffer runs.
 * Overloads taking a property name turn it into an id with Shader.PropertyToID while recording and
 * forward to the id overload. Small values sit inside the command itself; matrices and targets go
 * into the buffer's shared lists, and the command keeps their index. Those indices hold only until
 * Clear, which empties commands and lists together.
 */
using System.Numerics;

namespace Engine.Rendering;

public sealed partial class CommandBuffer
{
    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(Shader.PropertyToID(name), value);

    public void SetGlobalFloat(int nameID, float value) => Add(new RenderCommand { type = RenderCommandType.SetGlobalFloat, i0 = nameID, f0 = value });

    /// <summary>
    /// Goes through the float path, so the value is rounded to a float: whole numbers are exact up
    /// to 16777216, and 16777217 is recorded as 16777216. SetGlobalInteger keeps all 32 bits.
    /// </summary>
    public void SetGlobalInt(string name, int value) => SetGlobalFloat(Shader.PropertyToID(name), value);

    public void SetGlobalInt(int nameID, int value) => SetGlobalFloat(nameID, value);

    public void SetGlobalInteger(string name, int value) => SetGlobalInteger(Shader.PropertyToID(name), value);

    /// <summary>
    /// The value travels in an integer field under its own command type, so no float conversion
    /// touches it.
    /// </summary>
    public void SetGlobalInteger(int nameID, int value) => Add(new RenderCommand { type = RenderCommandType.SetGlobalInteger, i0 = nameID, i1 = value });

    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(Shader.PropertyToID(name), value);

    public void SetGlobalVector(int nameID, Vector4 value) =>
        Add(new RenderCommand { type = RenderCommandType.SetGlobalVector, i0 = nameID, f0 = value.X, f1 = value.Y, f2 = value.Z, f3 = value.W });

    /// <summary>
    /// Recorded as a plain vector command with r, g, b, a in x, y, z, w; no colour space conversion
    /// happens while recording.
    /// </summary>
    public void SetGlobalColor(string name, Color value) => SetGlobalVector(Shader.PropertyToID(name), new Vector4(value.r, value.g, value.b, value.a));

    public void SetGlobalColor(int nameID, Color value) => SetGlobalVector(nameID, new Vector4(value.r, value.g, value.b, value.a));

    public void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(Shader.PropertyToID(name), value);

    /// <summary>
    /// AddMatrix runs before Add and returns the slot of the copied matrix, which is what i1 holds.
    /// </summary>
    public void SetGlobalMatrix(int nameID, Matrix4x4 value) => Add(new RenderCommand { type = RenderCommandType.SetGlobalMatrix, i0 = nameID, i1 = AddMatrix(value) });

    public void SetGlobalFloatArray(string propertyName, float[] values) => SetGlobalFloatArray(Shader.PropertyToID(propertyName), values);

    /// <summary>
    /// The clone fixes the values at recording time, so the caller may reuse its array before the
    /// buffer runs. Each call allocates.
    /// </summary>
    public void SetGlobalFloatArray(int nameID, float[] values) =>
        Add(new RenderCommand { type = RenderCommandType.SetGlobalFloatArray, i0 = nameID, o0 = (float[])values.Clone() });

    public void SetGlobalFloatArray(int nameID, List<float> values) =>
        Add(new RenderCommand { type = RenderCommandType.SetGlobalFloatArray, i0 = nameID, o0 = values.ToArray() });

    public void SetGlobalVectorArray(string propertyName, Vector4[] values) => SetGlobalVectorArray(Shader.PropertyToID(propertyName), values);

    public void SetGlobalVectorArray(int nameID, Vector4[] values) =>
        Add(new RenderCommand { type = RenderCommandType.SetGlobalVectorArray, i0 = nameID, o0 = (Vector4[])values.Clone() });

    public void SetGlobalVectorArray(int nameID, List<Vector4> values) =>
        Add(new RenderCommand { type = RenderCommandType.SetGlobalVectorArray, i0 = nameID, o0 = values.ToArray() });

    /// <summary>
    /// With 3 matrices already stored, an array of 4 is recorded as start 3 and length 4.
    /// </summary>
    public void SetGlobalMatrixArray(string propertyName, Matrix4x4[] values) => SetGlobalMatrixArray(Shader.PropertyToID(propertyName), values);

    /// <summary>Matrix arrays are kept in the buffer's matrix store, so setting them every frame does not allocate.</summary>
    public void SetGlobalMatrixArray(int nameID, Matrix4x4[] values) =>
        Add(new RenderCommand { type = RenderCommandType.SetGlobalMatrixArray, i0 = nameID, i1 = AddMatrices(values), i2 = values.Length });

    /// <summary>
    /// ToArray makes a temporary array on each call before the copy into the matrix store, so the
    /// array overload is the one for per-frame use.
    /// </summary>
    public void SetGlobalMatrixArray(int nameID, List<Matrix4x4> values) => SetGlobalMatrixArray(nameID, values.ToArray());

    /// <summary>Makes a target (a temporary target's id, a texture...) the global texture of that name when the buffer runs.</summary>
    public void SetGlobalTexture(string name, RenderTargetIdentifier value) => SetGlobalTexture(Shader.PropertyToID(name), value);

    public void SetGlobalTexture(int nameID, RenderTargetIdentifier value) =>
        Add(new RenderCommand { type = RenderCommandType.SetGlobalTexture, i0 = nameID, i1 = AddTarget(value) });

    public void SetGlobalBuffer(string name, ComputeBuffer? value) => SetGlobalBuffer(Shader.PropertyToID(name), value);

    /// <summary>
    /// Holds a reference to the buffer, not a copy of its contents; null is recorded like any other
    /// value.
    /// </summary>
    public void SetGlobalBuffer(int nameID, ComputeBuffer? value) => Add(new RenderCommand { type = RenderCommandType.SetGlobalBuffer, i0 = nameID, o0 = value });

    public void SetGlobalConstantBuffer(ComputeBuffer buffer, string name, int offset, int size) =>
        SetGlobalConstantBuffer(buffer, Shader.PropertyToID(name), offset, size);

    public void SetGlobalConstantBuffer(ComputeBuffer buffer, int nameID, int offset, int size)
    {
        // Checked here so that a null fails at the recording call rather than when the buffer
        // runs.
        ArgumentNullException.ThrowIfNull(buffer);
        Add(new RenderCommand { type = RenderCommandType.SetGlobalConstantBuffer, i0 = nameID, i1 = offset, i2 = size, o0 = buffer });
    }

    /// <summary>
    /// The keyword is stored as its string, not as a property id.
    /// </summary>
    public void EnableShaderKeyword(string keyword) => Add(new RenderCommand { type = RenderCommandType.EnableKeyword, o0 = keyword });

    public void DisableShaderKeyword(string keyword) => Add(new RenderCommand { type = RenderCommandType.DisableKeyword, o0 = keyword });

    /// <summary>
    /// The choice is made while recording: the command stream holds either an enable or a disable,
    /// never the bool.
    /// </summary>
    public void SetKeyword(string keyword, bool value)
    {
        if (value)
            EnableShaderKeyword(keyword);
        else
            DisableShaderKeyword(keyword);
    }

    /// <summary>Opens a named scope shown in frame captures; close it with <see cref="EndSample"/> of the same name.</summary>
    public void BeginSample(string name) => Add(new RenderCommand { type = RenderCommandType.BeginSample, o0 = name });

    public void EndSample(string name) => Add(new RenderCommand { type = RenderCommandType.EndSample, o0 = name });
}
