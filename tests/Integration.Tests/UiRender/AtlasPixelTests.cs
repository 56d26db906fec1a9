/*
 * Packs five rectangles cut from two generated textures into a 128 by 128 atlas, once per packing
 * strategy, and compares the result with the sources texel by texel. The settings and the pipeline
 * asset are in place before the manager is reset and initialized; requests are then queued and
 * frames run until each receiver holds a rectangle. Pattern makes the textures, Texel gives the
 * expected colour, Read the one found in the atlas, and Close compares them within the case's
 * tolerance.
 */
using Engine;
using Integration.Tests.Pipeline;

namespace Integration.Tests.UiRender;

/// <summary>
/// The run-time atlas on the shared window's GL device, through the client pipeline's first step with the shipped
/// "UI/SpritePackerCopy" shader: the atlas texture, read back, holds every sprite's texels where its notice says.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AtlasPixelTests(WindowFixture fixture)
{
    private sealed class Receiver : ISpritePackCallbackReceiver
    {
        /// <summary>
        /// Stays null until the callback stores a rectangle, which is how the frame loop tells a
        /// waiting request from a finished one.
        /// </summary>
        public Rect? rect;

        public void OnSpritePackStateChanged(Texture2D atlasTexture, Rect at) => rect = at;
    }

    [Theory]
    // A region copy moves bytes: exact.
    [InlineData(ESpritePackerStrategyType.GPUCopyTexture, 0)]
    // A quad drawn at whole pixels samples each source texel at its centre; the 8-bit target rounds once.
    [InlineData(ESpritePackerStrategyType.GPUDraw, 1)]
    public void The_atlas_holds_each_sprites_texels(ESpritePackerStrategyType type, int tolerance) => fixture.Invoke(() =>
    {
        // Disposed when the lambda ends, so after the finally block has reset the manager that was
        // using the kit's objects.
        using var kit = new ClientPipelineKit(fixture);
        var settings = kit.Add(ScriptableObject.CreateInstance<DynamicAtlasSettings>());
        var shader = kit.Add(PipelineShaders.Load("sprite_packer_copy.shader"));
        settings.copyTextureMaterial = kit.Add(new Material(shader));
        settings.atlasSettings.Add(new DynamicAtlasSetting { name = "Atlas", width = 128, height = 128, padding = 2, spritePackerType = type });
        kit.Asset.dynamicAtlasSetting = settings;
        Engine.Rendering.GraphicsSettings.defaultRenderPipeline = kit.Asset;
        DynamicAtlasManager.ResetForTests();
        try
        {
            DynamicAtlasManager.Instance.Initialize();
            var atlas = DynamicAtlasManager.Instance.GetAtlas("Atlas")!;
            // The copy case is handed its page up front, at the size the settings give. Seed 7
            // makes its blue 280, stored as 24, while the sheets have 40 and 80, so a texel left
            // uncopied cannot pass for a sprite's.
            if (type == ESpritePackerStrategyType.GPUCopyTexture)
                Assert.True(atlas.SetPackedTexture(kit.Add(Pattern("page", 128, 128, 7))));
            var sheets = new[] { kit.Add(Pattern("sheet a", 64, 64, 1)), kit.Add(Pattern("sheet b", 48, 32, 2)) };
            // Covers rectangles that share an edge, one ending exactly at its sheet's corner (50 +
            // 14 = 64) and two overlapping in the source.
            var asks = new (Texture2D sheet, Rect rect)[]
            {
                (sheets[0], new Rect(0, 0, 30, 30)), (sheets[0], new Rect(30, 10, 20, 40)), (sheets[0], new Rect(50, 50, 14, 14)),
                (sheets[1], new Rect(4, 2, 40, 28)), (sheets[1], new Rect(0, 0, 8, 8)),
            };
            var receivers = asks.Select(_ => new Receiver()).ToArray();
            for (var i = 0; i < asks.Length; i++)
                atlas.RequestAsyncPackSprite("sheet/" + i, asks[i].sheet, asks[i].rect, receivers[i]);
            // Stops as soon as all have answered; after 30 frames the assertion below fails
            // instead of the loop hanging.
            for (var frame = 0; frame < 30 && receivers.Any(r => r.rect is null); frame++)
                kit.Frame();
            Assert.All(receivers, r => Assert.NotNull(r.rect));

            var page = atlas.GetPackedTexture()!;
            var texels = fixture.Device.ReadTexture(page, 0, 0, new RectInt(0, 0, 128, 128), TextureFormat.RGBA32);
            for (var i = 0; i < asks.Length; i++)
            {
                var (sheet, source) = asks[i];
                var at = receivers[i].rect!.Value;
                for (var y = 0; y < source.height; y++)
                {
                    for (var x = 0; x < source.width; x++)
                    {
                        var want = Texel(sheet, (int)source.x + x, (int)source.y + y);
                        var got = Read(texels, 128, (int)at.x + x, (int)at.y + y);
                        Assert.True(Close(want, got, tolerance), $"sprite {i} texel ({x}, {y}) at ({at.x + x}, {at.y + y}) is {got}, its source {want}");
                    }
                }
            }
        }
        finally
        {
            DynamicAtlasManager.ResetForTests();
        }
    });

    /// <summary>Every texel of its own: red and green count the column and row, blue names the texture.</summary>
    private static Texture2D Pattern(string name, int w, int h, int seed)
    {
        var texture = new Texture2D(w, h, TextureFormat.RGBA32, false) { name = name, filterMode = FilterMode.Bilinear };
        var colors = new Color32[w * h];
        for (var y = 0; y < h; y++)
        {
            // Neighbouring columns or rows differ by 4, more than either tolerance, so a shift of
            // one texel is caught. Red reaches 253 at column 63 of a sheet and wraps beyond that
            // on the wider page.
            for (var x = 0; x < w; x++)
                colors[y * w + x] = new Color32((byte)(x * 4 + seed), (byte)(y * 4 + seed), (byte)(40 * seed), (byte)(255 - x));
        }
        texture.SetPixels32(colors);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Same row-major index as Pattern writes: (30, 10) in the 64-wide sheet is entry 670.
    /// </summary>
    private static Color32 Texel(Texture2D texture, int x, int y) => texture.GetPixels32()[y * texture.width + x];

    private static Color32 Read(byte[] rgba, int width, int x, int y)
    {
        // Four bytes per texel: (2, 1) at width 128 starts at byte 520.
        var i = (y * width + x) * 4;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    private static bool Close(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance && Math.Abs(a.a - b.a) <= tolerance;
}
