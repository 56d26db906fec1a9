using System.Globalization;
using System.Text;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// For authors of the terrain kernels: an append buffer a kernel writes floats into under "terrain_DebugInfo", read
/// back and logged on request. Nothing in the rendering calls it. The buffers live for the process. Main thread.
/// </summary>
public static class TerrainDebug
{
    public const int DebugLength = 100;

    public static readonly float[] debugInfo = new float[DebugLength];
    public static ComputeBuffer? debugBuffer;
    public static ComputeBuffer? counterBuffer;

    private static readonly uint[] counterValue = new uint[1];

    public static void AddCSDebug(CommandBuffer commandBuffer, ComputeShader computeShader, int kernelIndex)
    {
        if (debugBuffer is null)
        {
            debugBuffer = new ComputeBuffer(DebugLength, 4, ComputeBufferType.Append) { name = "TerrainDebugInfo" };
            debugBuffer.SetData(debugInfo);
        }
        commandBuffer.SetBufferCounterValue(debugBuffer, 0);
        commandBuffer.SetComputeBufferParam(computeShader, kernelIndex, TerrainShaderID.DebugInfo, debugBuffer);
    }

    /// <summary>The append count of <paramref name="buffer"/>, read back at once.</summary>
    public static int GetAppendBufferLength(ComputeBuffer buffer)
    {
        counterBuffer ??= new ComputeBuffer(1, 4, ComputeBufferType.IndirectArguments) { name = "TerrainDebugCounter" };
        ComputeBuffer.CopyCount(buffer, counterBuffer, 0);
        counterBuffer.GetData(counterValue);
        return (int)counterValue[0];
    }

    public static void PrintCSDebugInfo()
    {
        if (debugBuffer is null)
            return;
        var count = Math.Min(GetAppendBufferLength(debugBuffer), DebugLength);
        debugBuffer.GetData(debugInfo);
        var text = new StringBuilder();
        for (var i = 0; i < count; i++)
            text.Append(debugInfo[i].ToString(CultureInfo.InvariantCulture)).Append("    ,");
        Debug.LogError(text.ToString());
    }

    /// <summary>Releases both buffers (tests).</summary>
    internal static void ResetForTests()
    {
        debugBuffer?.Release();
        counterBuffer?.Release();
        debugBuffer = counterBuffer = null;
        Array.Clear(debugInfo);
    }
}
