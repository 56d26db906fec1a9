/*
 * Feeds an overlay through two separate channels: the texture, colour mode and speed go into the
 * key of the object's UIMaterialEffect, while the coordinates are written to uv1 during mesh
 * rebuilds. A property setter triggers just the channel its value belongs to. Enabling triggers
 * both; disabling marks the mesh for rebuilding and takes the texture out of the key.
 */
using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Lays a texture over its graphic, still or scrolling, through the shared effect material; the overlay coordinate of
/// each vertex goes to uv1 (per quad, over the vertex bounds, or over the object's rectangle). Main thread.
/// </summary>
public sealed class UIOverlayTexture : UIMaterialEffectWriter, IMeshModifier
{
    /// <summary>Where the overlay's coordinates come from.</summary>
    public enum TextureModeEnum
    {
        Local = 0,
        GlobalTextArea = 1,
        GlobalFullRect = 2,
    }

    [SerializeField]
    private Texture2D? overlayTexture;

    [SerializeField]
    private ColorModeEnum colorMode = ColorModeEnum.Blend;

    [SerializeField]
    private TextureModeEnum textureMode = TextureModeEnum.Local;

    [SerializeField]
    private float speed;

    public Texture2D? OverlayTexture
    {
        get => overlayTexture;
        set
        {
            if (ReferenceEquals(overlayTexture, value))
                return;
            overlayTexture = value;
            Refresh();
        }
    }

    public ColorModeEnum ColorMode
    {
        get => colorMode;
        set
        {
            if (colorMode == value)
                return;
            colorMode = value;
            Refresh();
        }
    }

    public TextureModeEnum TextureMode
    {
        get => textureMode;
        set
        {
            if (textureMode == value)
                return;
            textureMode = value;
            // The mode affects uv1 alone, so the mesh is rebuilt and the material key stays as it
            // is.
            UIMeshEffects.MarkVerticesDirty(this);
        }
    }

    public float Speed
    {
        get => speed;
        set
        {
            if (speed == value)
                return;
            speed = value;
            Refresh();
        }
    }

    public override void Refresh() => Write(static (w, ref key) =>
    {
        var self = (UIOverlayTexture)w;
        key.OverlayTexture = self.overlayTexture;
        key.OverlayColorMode = self.colorMode;
        key.OverlaySpeed = self.speed;
    });

    public void ModifyMesh(VertexHelper vh) => UIMeshEffects.ModifyStream(this, vh, static (effect, list) =>
    {
        ((UIOverlayTexture)effect).WriteOverlayCoordinates(list);
        return list;
    });

    protected override void OnEnable()
    {
        UIMeshEffects.MarkVerticesDirty(this);
        Refresh();
    }

    protected override void OnDisable()
    {
        UIMeshEffects.MarkVerticesDirty(this);
        // Looks the component up without adding one, so disabling does not create an effect. The
        // write clears the texture alone; colour mode and speed stay in the key.
        if (ExistingMaterialEffect is { } effect)
            Write(effect, static (_, ref key) => key.OverlayTexture = null);
    }

    private void WriteOverlayCoordinates(List<UIVertex> list)
    {
        float minX, maxX, minY, maxY;
        switch (textureMode)
        {
            case TextureModeEnum.GlobalTextArea:
                UIMeshEffects.Bounds(list, out minX, out maxX, out minY, out maxY);
                break;
            case TextureModeEnum.GlobalFullRect:
                var r = ((RectTransform)transform).rect;
                (minX, maxX, minY, maxY) = (r.xMin, r.xMax, r.yMin, r.yMax);
                break;
            default:
                // Local needs no bounds: the index in the stream gives the corner, so index 7 is 7
                // % 6 = 1 and gets (1, 1). This relies on the stream holding six vertices per quad
                // in order.
                for (var i = 0; i < list.Count; i++)
                {
                    var v = list[i];
                    v.uv1 = UIMeshEffects.LocalCorner(i);
                    list[i] = v;
                }
                return;
        }
        for (var i = 0; i < list.Count; i++)
        {
            var v = list[i];
            // With x from -50 to 50 and y from 0 to 20, a vertex at (0, 5) gets (0.5, 1 - 15 / 20)
            // = (0.5, 0.25). Under GlobalFullRect, a vertex outside the rectangle gets values
            // outside 0 to 1.
            v.uv1 = new System.Numerics.Vector4(
                (v.position.X - minX) / (maxX - minX), 1f - (maxY - v.position.Y) / (maxY - minY), 0f, 0f);
            list[i] = v;
        }
    }
}
