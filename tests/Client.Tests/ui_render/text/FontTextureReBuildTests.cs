/*
 * Checks that FontTextureReBuild gathers fonts whose texture was rebuilt and refreshes their texts
 * after a second without further notices. It takes notices only once opened, refreshes only while
 * allowed to, and does its work in Update, so each test calls Wait to move the clock and then
 * Update. The refresh is a callback passed to the constructor; most tests use one that records
 * font names in refreshed.
 */
using Client.Tests.Core;
using Engine;

namespace Client.Tests.UiRender.TextLayout;

[Collection("Engine")]
public sealed class FontTextureReBuildTests : IDisposable
{
    private readonly UiOrderScene scene = new();
    private readonly LogRecorder log = new();
    private readonly List<string> refreshed = [];

    public void Dispose()
    {
        log.Dispose();
        scene.Dispose();
    }

    /// <summary>Steps the stepped clock by <paramref name="seconds"/> in frames of 1/60 s.</summary>
    private void Wait(float seconds) => scene.Host.Step((int)MathF.Round(seconds * 60f));

    [Fact]
    public void A_burst_of_notices_gives_one_refresh_a_second_after_the_last()
    {
        var rebuild = new FontTextureReBuild(f => refreshed.Add(f.name));
        rebuild.SetIsOpen(true);
        rebuild.SetCanRefresh(true);
        var font = new Font("latin");
        // Notices arrive at 0, 0.5 and 1 second and the loop ends at 1.5. That is over a second
        // after the first but only half a second after the last, so nothing may be refreshed yet.
        for (var i = 0; i < 3; i++)
        {
            rebuild.OnFontTextureRebuilt(font);
            rebuild.Update();
            Wait(0.5f);
            rebuild.Update();
        }
        Assert.Empty(refreshed);

        // This brings the time since the last notice to 0.95 seconds, and the next wait to 1.05,
        // one on each side of the limit.
        Wait(0.45f);
        rebuild.Update();
        Assert.Empty(refreshed);
        Wait(0.1f);
        rebuild.Update();
        // A second update shows that a refreshed font has left the waiting set and isn't refreshed
        // twice.
        rebuild.Update();

        Assert.Equal(["latin"], refreshed);
    }

    [Fact]
    public void Fonts_wait_while_refreshing_is_off_and_notices_are_ignored_while_it_is_closed()
    {
        var rebuild = new FontTextureReBuild(f => refreshed.Add(f.name));
        rebuild.OnFontTextureRebuilt(new Font("ignored"));
        Assert.Empty(rebuild.DirtyFonts);
        rebuild.SetIsOpen(true);
        rebuild.OnFontTextureRebuilt(new Font("waiting"));

        // The second runs out while refreshing is off, so the font is refreshed by the first
        // update after it is allowed, with no new wait.
        Wait(2f);
        rebuild.Update();
        Assert.Empty(refreshed);
        rebuild.SetCanRefresh(true);
        rebuild.Update();

        Assert.Equal(["waiting"], refreshed);
        rebuild.OnFontTextureRebuilt(new Font("stopped"));
        // Stopping drops the fonts that still wait.
        rebuild.OnGameStop();
        Assert.Empty(rebuild.DirtyFonts);
    }

    [Fact]
    public void A_failing_refresh_is_logged_with_its_font_and_the_next_font_still_refreshes()
    {
        var rebuild = new FontTextureReBuild(f =>
        {
            if (f.name == "broken")
                throw new InvalidOperationException("glyphs gone");
            refreshed.Add(f.name);
        });
        rebuild.SetIsOpen(true);
        rebuild.SetCanRefresh(true);
        // The failing font is reported first, so the other one is reached only if the exception is
        // caught per font. The failed font leaves the waiting set too and isn't tried again.
        rebuild.OnFontTextureRebuilt(new Font("broken"));
        rebuild.OnFontTextureRebuilt(new Font("fine"));

        Wait(1.1f);
        rebuild.Update();

        Assert.Equal(["fine"], refreshed);
        Assert.Equal(1, log.Count("[FontTextureReBuild] Refreshing the texts of font 'broken' failed: glyphs gone", LogType.Error));
        Assert.Empty(rebuild.DirtyFonts);
    }

    [Fact]
    public void The_engine_refresh_lays_the_fonts_texts_out_again()
    {
        var font = Resources.GetBuiltinResource<Font>("Arial.ttf")!;
        var text = scene.Child("Label").AddComponent<Engine.UI.Text>();
        text.font = font;
        text.text = "abc";
        scene.Host.Step();
        // Counting starts after a first frame, so the changes made while setting up the text
        // aren't counted.
        var dirty = 0;
        text.RegisterDirtyVerticesCallback(() => dirty++);
        var rebuild = new FontTextureReBuild(Engine.UI.FontUpdateTracker.RebuildForFont);
        rebuild.SetIsOpen(true);
        rebuild.SetCanRefresh(true);
        rebuild.OnFontTextureRebuilt(font);

        Wait(1.1f);
        rebuild.Update();

        Assert.True(dirty > 0);
    }
}
