using System.Numerics;

namespace Engine;

/// <summary>
/// A rectangle of a texture drawn as a 2D image: size in pixels, pivot, pixels per world unit and a nine-slice
/// border. A packed sprite lives at <see cref="textureRect"/> of an atlas texture. The mesh is the full rectangle.
/// Main thread.
/// </summary>
public sealed class Sprite : Object
{
    private Sprite(Texture2D texture, Rect rect, Rect textureRect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border, bool packed,
        SpritePackingMode packingMode, SpritePackingRotation packingRotation)
    {
        this.texture = texture;
        this.rect = rect;
        this.textureRect = textureRect;
        pivot = pivotPixels;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        this.packed = packed;
        this.packingMode = packingMode;
        this.packingRotation = packingRotation;
    }

    /// <summary>
    /// A sprite of <paramref name="rect"/> (pixels) of <paramref name="texture"/>, with <paramref name="pivot"/> given
    /// relative to the rectangle (0,0 lower left, 1,1 upper right) and <paramref name="border"/> as left, bottom, right, top.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0,
        SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default, bool generateFallbackPhysicsShape = false)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Validate(texture, rect, pixelsPerUnit, border);
        return new Sprite(texture, rect, rect, new Vector2(pivot.X * rect.width, pivot.Y * rect.height), pixelsPerUnit, border,
            false, SpritePackingMode.Rectangle, SpritePackingRotation.None);
    }

    /// <summary>A sprite placed at <paramref name="textureRect"/> of an atlas, for loaders of packed sprites.</summary>
    internal static Sprite CreatePacked(Texture2D atlas, Rect rect, Rect textureRect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border,
        SpritePackingMode mode, SpritePackingRotation rotation)
    {
        Validate(atlas, textureRect, pixelsPerUnit, border);
        return new Sprite(atlas, rect, textureRect, pivotPixels, pixelsPerUnit, border, true, mode, rotation);
    }

    private static void Validate(Texture2D texture, Rect rect, float pixelsPerUnit, Vector4 border)
    {
        if (rect.x < 0 || rect.y < 0 || rect.width <= 0 || rect.height <= 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException($"Sprite rectangle ({rect.x}, {rect.y}, {rect.width}x{rect.height}) lies outside texture '{texture.name}' ({texture.width}x{texture.height}).");
        if (pixelsPerUnit <= 0)
            throw new ArgumentException("Pixels per unit must be positive.", nameof(pixelsPerUnit));
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.width || border.Y + border.W > rect.height)
            throw new ArgumentException($"Sprite border ({border.X}, {border.Y}, {border.Z}, {border.W}) does not fit the rectangle {rect.width}x{rect.height}.");
    }

    public Texture2D texture { get; }

    /// <summary>The sprite's rectangle in pixels of its source image.</summary>
    public Rect rect { get; }

    /// <summary>Where the sprite's pixels lie in <see cref="texture"/>; equals <see cref="rect"/> unless packed.</summary>
    public Rect textureRect { get; }

    /// <summary>Offset of <see cref="textureRect"/> within <see cref="rect"/> (always zero: packing keeps whole rectangles).</summary>
    public Vector2 textureRectOffset => Vector2.Zero;

    /// <summary>Pivot in pixels from the rectangle's lower left corner.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    public bool packed { get; }

    public SpritePackingMode packingMode { get; }

    public SpritePackingRotation packingRotation { get; }

    /// <summary>Local bounds in world units, around the pivot.</summary>
    public Bounds bounds
    {
        get
        {
            var size = new Vector3(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit, 0f);
            var center = new Vector3((rect.width * 0.5f - pivot.X) / pixelsPerUnit, (rect.height * 0.5f - pivot.Y) / pixelsPerUnit, 0f);
            return new Bounds(center, size);
        }
    }

    /// <summary>Corners of the quad in world units around the pivot: lower left, upper left, upper right, lower right.</summary>
    public Vector2[] vertices
    {
        get
        {
            var x0 = -pivot.X / pixelsPerUnit;
            var y0 = -pivot.Y / pixelsPerUnit;
            var x1 = (rect.width - pivot.X) / pixelsPerUnit;
            var y1 = (rect.height - pivot.Y) / pixelsPerUnit;
            return [new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0)];
        }
    }

    /// <summary>Texture coordinates of <see cref="vertices"/>.</summary>
    public Vector2[] uv
    {
        get
        {
            var o = Sprites.DataUtility.GetOuterUV(this);
            return [new(o.X, o.Y), new(o.X, o.W), new(o.Z, o.W), new(o.Z, o.Y)];
        }
    }

    /// <summary>Two triangles over <see cref="vertices"/>.</summary>
    public ushort[] triangles => [0, 1, 2, 2, 3, 0];
}
