/*
 * Rewrites a finished text mesh so that each quad not listed as an emoji gets an offset, tinted
 * copy beneath it. ModifyMesh reads the emoji numbers from the sibling EmojiText found in Start,
 * and without one it leaves the mesh unchanged.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tev.Rendering.SRP;

namespace EmojiTextSpace;

/// <summary>A drop shadow under an emoji text's glyphs that leaves its emoji unshadowed. Main thread (mesh rebuilds).</summary>
public sealed class EmojiTextShadow : Shadow
{
    private EmojiText? emojiText;
    private readonly HashSet<int> emojiIndexHash = [];
    private readonly List<int> emojiIndex = [];

    protected override void Start() => emojiText = GetComponent<EmojiText>();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || emojiText is null || !IsAlive(emojiText))
            return;
        EmojiTextUtil.GetEmojiIndex(emojiText.EmojiHandleID, emojiIndex);
        emojiIndexHash.Clear();
        emojiIndexHash.UnionWith(emojiIndex);
        var list = ListPool<UIVertex>.Get();
        try
        {
            vh.GetUIVertexStream(list);
            var color = Vorlune.UIEffectMath.ToColor32(effectColor);
            var distance = effectDistance;
            var count = list.Count;
            for (var i = 0; i < count; i++)
            {
                // The stream holds six vertices per quad, so vertices 12 to 17 belong to quad 2.
                if (emojiIndexHash.Contains(i / 6))
                    continue;
                var v = list[i];
                // The original goes to the end and its slot becomes the shadow, so glyphs draw
                // over the shadows. The count taken before the loop keeps these additions from
                // being shadowed again.
                list.Add(v);
                v.position = new Vector3(v.position.X + distance.X, v.position.Y + distance.Y, v.position.Z);
                v.color = Vorlune.UIEffectMath.WithGraphicAlpha(color, v.color.a, useGraphicAlpha);
                list[i] = v;
            }
            vh.Clear();
            vh.AddUIVertexTriangleStream(list);
        }
        finally
        {
            ListPool<UIVertex>.Release(list);
        }
    }
}
