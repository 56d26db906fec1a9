/*
 * Checks the path from raw-image and click components to Lua hook functions in a booted client.
 * The startup script counts what its hooks receive, the tests build UI objects by hand and step
 * the host, and the results are read back from Lua globals. Image reports arrive with the frame's
 * batch, so they need a step; click effects reach the script inside the call.
 */
using Client.Tests.Boot;
using Engine;
using Engine.UI;
using Game;

namespace Client.Tests.Events;

/// <summary>Script-loaded raw images and UI click effects reach the scripts' hooks through the booted client.</summary>
[Collection("Engine")]
public sealed class LoadRawImageTests : IDisposable
{
    /// <summary>
    /// The hooks are plain global functions which the booted client calls by name. The disable hook
    /// also sets each image's texture to nil, as a script would when it releases an image, and the
    /// destroy hook collects ids because it is not given components.
    /// </summary>
    private const string Startup = """
        SRPSceneLodManager = {}
        enabled, disabled, destroyed, clicks = 0, 0, {}, {}
        function EnableLoadRawImageEvent(list) enabled = enabled + #list end
        function DisableLoadRawImageEvent(list)
          for _, image in ipairs(list) do image:SetTexture(nil) end
          disabled = disabled + #list
        end
        function DestroyLoadRawImageEvent(ids) for _, id in ipairs(ids) do destroyed[#destroyed + 1] = id end end
        function UIMouseClickEffectEvent(instance, effects, canvas, transform)
          clicks[#clicks + 1] = instance.name .. ":" .. #effects .. ":" .. canvas.name .. ":" .. transform.name
        end
        """;

    private readonly BootHarness boot = new();

    public LoadRawImageTests() => boot.Build(BootHarness.NewPackage(Startup));

    public void Dispose() => boot.Dispose();

    [Fact]
    public void A_raw_image_reports_enable_disable_and_destroy_to_the_script_hooks()
    {
        var host = boot.Run(2);
        var go = new GameObject("Portrait");
        go.AddComponent<RectTransform>();
        var raw = go.AddComponent<RawImage>();
        var loader = go.AddComponent<LoadRawImage>();
        // Adding the loader switches the RawImage off while it has no texture; SetTexture switches
        // it on again.
        Assert.False(raw.enabled);
        var texture = new Texture2D(512, 256);
        loader.AutoUpdateAspectRatio = true;
        var fitter = go.AddComponent<AspectRatioFitter>();
        loader.SetTexture(texture);
        Assert.True(raw.enabled);
        // The fitter takes the texture's width over height: 512 / 256 = 2.
        Assert.Equal(2f, fitter.aspectRatio);
        // A step between the changes delivers the enable before the object is disabled, so each
        // hook sees its own event.
        host.Step();
        go.SetActive(false);
        host.Step();
        // The id is read before the destruction so it can be compared with what the script
        // receives, as a double because Lua numbers come back that way.
        var id = loader.GetInstanceID();
        Engine.Object.Destroy(go);
        host.Step(2);

        Assert.Equal(1.0, boot.Global("enabled"));
        Assert.Equal(1.0, boot.Global("disabled"));
        Assert.Null(raw.texture);
        Assert.Equal(new object?[] { 1.0, (double)id }, boot.Root.LuaState!.DoString("return #destroyed, destroyed[1]"));
    }

    [Fact]
    public void Without_a_dispatcher_disabling_only_clears_the_texture()
    {
        boot.Run(1);
        // DestroyImmediate removes the dispatcher at once, so no frame passes in which it could
        // still take a report.
        Engine.Object.DestroyImmediate(EventDispatcher.Instance!);
        var go = new GameObject("Portrait");
        go.AddComponent<RectTransform>();
        var raw = go.AddComponent<RawImage>();
        var loader = go.AddComponent<LoadRawImage>();
        loader.SetTexture(new Texture2D(4, 4));
        go.SetActive(false);
        boot.Host!.Step();

        // The script hook is not reached, as its zero count shows, so the texture was cleared by
        // the loader itself and not by the script.
        Assert.Null(raw.texture);
        Assert.Equal(0.0, boot.Global("disabled"));
    }

    [Fact]
    public void A_click_effect_goes_to_the_script_hook_at_once()
    {
        boot.Run(2);
        var canvasObject = new GameObject("HudCanvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var go = new GameObject("Tap");
        // The click object is given no canvas directly; the HudCanvas name in the result comes
        // from its parent.
        go.AddComponent<RectTransform>().SetParent(canvasObject.transform, false);
        var click = go.AddComponent<UIMouseClick>();
        click.effectInstance = new GameObject("Ripple");
        click.effects = [new GameObject("RippleA"), new GameObject("RippleB")];
        boot.Host!.Step();

        click.ShowClickEffect();

        // No step follows the click, so the hook must have run during ShowClickEffect. The text
        // joins the instance name, the number of effects, the canvas name and the clicked
        // transform's name.
        Assert.Equal(new object?[] { 1.0, "Ripple:2:HudCanvas:Tap" }, boot.Root.LuaState!.DoString("return #clicks, clicks[1]"));
    }
}
