/*
 * Builds a dynamic distance-field font from a font file in Lua and checks that requesting
 * characters adds glyphs and raises atlasChanged. The test reads the font from a fixed system
 * path, so that font must be installed.
 */
using Engine.Hosting;

namespace Client.Tests.Binding;

/// <summary>Distance-field fonts as scripts see them.</summary>
[Collection("Engine")]
public sealed class SdfFontBindingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptState s = new();

    public void Dispose()
    {
        s.Dispose();
        host.Dispose();
    }

    [Fact]
    public void Scripts_make_a_dynamic_font_and_ask_it_for_characters()
    {
        var results = s.Run("""
            local bytes = System.IO.File.ReadAllBytes("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc")
            local font = Engine.UI.SdfFont.TryCreate(bytes, "WenQuanYi SDF")
            local changed = 0
            font.atlasChanged:Add(function() changed = changed + 1 end)
            local added = font:RequestCharacters("你好")
            return font.isDynamic, added, changed, font.glyphCount, font.lineHeight > 0, font:HasCharacter(0x4F60)
            """);
        // Two characters give two glyphs but a single change event; 0x4F60 is the code point of
        // the first.
        Assert.Equal(new object?[] { true, true, 1.0, 2.0, true, true }, results);
    }
}
