using System.Numerics;
using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Draws a simple image twice or four times, mirrored: its left half and a mirrored right half, a top half and a
/// mirrored bottom half, or four mirrored quarters, so a half (or quarter) sprite fills the whole rectangle. As a
/// layout element it reports the image's preferred size doubled on the mirrored axes. Main thread.
/// </summary>
public sealed class UIImageMirror : UIVertexEffect, ILayoutElement
{
    public enum MirrorModeType
    {
        Horizontal = 0,
        Vertical = 1,
        Quad = 2,
    }

    [SerializeField]
    private MirrorModeType mirrorMode = MirrorModeType.Horizontal;

    private Image? image;
    private Vector2 xy;

    public MirrorModeType MirrorMode { get => mirrorMode; set => SetEnum(ref mirrorMode, value); }

    public float minWidth => 0f;

    public float preferredWidth => Image is { } i ? i.preferredWidth * (mirrorMode == MirrorModeType.Vertical ? 1f : 2f) : 0f;

    public float flexibleWidth => -1f;

    public float minHeight => 0f;

    public float preferredHeight => Image is { } i ? i.preferredHeight * (mirrorMode == MirrorModeType.Horizontal ? 1f : 2f) : 0f;

    public float flexibleHeight => -1f;

    public int layoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    private Image? Image
    {
        get
        {
            if (image is null || !IsAlive(image))
                image = GetComponent<Image>();
            return image;
        }
    }

    protected override void OnEnable()
    {
        xy = ((RectTransform)transform).sizeDelta;
        base.OnEnable();
    }

    protected override List<UIVertex>? Modify(List<UIVertex> stream)
    {
        if (Image is not { } i || i.type != Engine.UI.Image.Type.Simple)
            return null;
        xy = ((RectTransform)transform).rect.size;
        var (w, h) = (xy.X, xy.Y);
        var n = stream.Count;
        stream.Capacity = Math.Max(stream.Capacity, n * (mirrorMode == MirrorModeType.Horizontal || mirrorMode == MirrorModeType.Vertical ? 2 : 4));
        switch (mirrorMode)
        {
            case MirrorModeType.Horizontal:
                Step(stream, 0, n, 0f, 0f, -w / 2, 0f, copy: true);
                Step(stream, n, 2 * n, w, 0f, -w / 2, 0f, copy: false);
                break;
            case MirrorModeType.Vertical:
                Step(stream, 0, n, 0f, 0f, 0f, h / 2, copy: true);
                Step(stream, n, 2 * n, 0f, -h, 0f, h / 2, copy: false);
                break;
            default:
                Step(stream, 0, n, 0f, 0f, -w / 2, h / 2, copy: true);
                Step(stream, n, 2 * n, w, 0f, -w / 2, h / 2, copy: true);
                Step(stream, 2 * n, 3 * n, 0f, -h, -w / 2, h / 2, copy: true);
                Step(stream, 3 * n, 4 * n, w, -h, -w / 2, h / 2, copy: false);
                break;
        }
        return stream;
    }

    /// <summary>Moves the left corners by leftX, the right ones by rightX, the top ones by topY and the bottom ones by bottomY (image corner order), copying each vertex to the end first when asked.</summary>
    private static void Step(List<UIVertex> list, int start, int end, float leftX, float topY, float rightX, float bottomY, bool copy)
    {
        for (var i = start; i < end; i++)
        {
            var v = list[i];
            if (copy)
                list.Add(v);
            var corner = i % 6;
            var x = corner is 0 or 1 or 5 ? leftX : rightX;
            var y = corner is 1 or 2 or 3 ? topY : bottomY;
            v.position = new Vector3(v.position.X + x, v.position.Y + y, v.position.Z);
            list[i] = v;
        }
    }
}
