/*
 * Resolves the bloom shader's property names once and builds one id per pyramid level for the
 * temporary targets.
 */
using Engine;

namespace Tev.Rendering.SRP;

/// <summary>Shader property ids of the bloom post: its parameters and the pyramid's temporary targets.</summary>
public static class BloomConstantBuffer
{
    /// <summary>
    /// BloomPost.MipCount clamps to this, which keeps its level indices inside both id arrays.
    /// </summary>
    public const int MAX_PYRAMID_SIZE = 8;

    public static readonly int bloomParams = Shader.PropertyToID("_Params");
    public static readonly int mainTexLowMip = Shader.PropertyToID("_MainTexLowMip");
    public static readonly int[] bloomMipUp = Ids("_BloomMipUp");
    public static readonly int[] bloomMipDown = Ids("_BloomMipDown");

    /// <summary>
    /// Appends the level to the prefix, giving "_BloomMipUp0" to "_BloomMipUp7".
    /// </summary>
    private static int[] Ids(string prefix)
    {
        var ids = new int[MAX_PYRAMID_SIZE];
        for (var i = 0; i < ids.Length; i++)
            ids[i] = Shader.PropertyToID(prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return ids;
    }
}
