/*
 * Calls the script toolbox, text, audio, sprite, web request and console helpers from Lua and
 * checks the answers. Only the script state is shared setup; tests that need the engine create
 * their own HeadlessHost, which is disposed at the end of the method, before the state. Some
 * helpers keep static data, so Dispose or a finally block puts it back even when an assertion
 * fails.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Client.Tests.Binding;

/// <summary>The script toolbox and the text helpers, called the way scripts call them.</summary>
[Collection("Engine")]
public sealed class ToolboxBindingTests : IDisposable
{
    private readonly ScriptState s = new();

    public void Dispose()
    {
        // Runs after each test, including those that cached nothing, so deleting an absent key has
        // to be harmless.
        UtilToolbox.DelCacheData("binding-test", null);
        s.Dispose();
    }

    [Fact]
    public void Digests_and_text_helpers_answer_a_script()
    {
        // Lua reads the doubled backslashes as single ones, and the path comes back with forward
        // slashes. Each Chinese character counts as one, hence 2 + 2 = 4.
        var results = s.Run("""
            return MD52.GetMD5("abc"), StringUtil.GetCharacterCount("中文ab"), RegExMgr.IsChinese("中"),
                UtilToolbox.GetDirectoryName("a\\b\\c.txt")
            """);
        Assert.Equal(new object?[] { MD52.GetMD5("abc"), 4.0, true, "a/b" }, results);
        Assert.Equal(32, ((string)results[0]!).Length);
    }

    [Fact]
    public void Cached_script_values_come_back_until_deleted()
    {
        // Lua compares tables by identity, so same is true only if the cache hands back the very
        // table it was given.
        var results = s.Run("""
            local t = { 1 }
            UtilToolbox.CacheData("binding-test", t)
            local same = UtilToolbox.GetCacheData("binding-test") == t
            UtilToolbox.DelCacheData("binding-test", nil)
            return same, UtilToolbox.GetCacheData("binding-test")
            """);
        Assert.Equal(new object?[] { true, null }, results);
    }

    [Fact]
    public void Audio_handles_answer_and_stop_from_a_script()
    {
        using var host = new HeadlessHost();
        Vorlune.AudioManager.CheckInstance();
        var item = ScriptableObject.CreateInstance<Vorlune.AudioItem>();
        // 60,000 samples at 1,000 a second last 60 seconds, so the clip cannot have ended by
        // itself before the script asks.
        item.subItems = [new Vorlune.AudioSubItem { audioClip = AudioClip.Create("minute", 60_000, 1, 1000, false) }];
        s.State["long"] = Vorlune.AudioManager.Play(item);
        s.State["over"] = Vorlune.AudioDummyController.Default;
        // The fourth value is pcall's false, as a nil handle raises an error; the error text that
        // follows is left out of the comparison.
        var results = s.Run("""
            local before = UtilToolbox.AudioPlayerIsPlaying(long)
            UtilToolbox.StopAudioPlayer(long)
            return before, UtilToolbox.AudioPlayerIsPlaying(long), UtilToolbox.AudioPlayerIsPlaying(over),
                pcall(UtilToolbox.AudioPlayerIsPlaying, nil)
            """);
        Assert.Equal(new object?[] { true, false, false, false }, results[..4]);
    }

    [Fact]
    public void A_sprite_becomes_the_main_texture_of_the_renderers_own_copy()
    {
        using var host = new HeadlessHost();
        var shared = new Material(Canvas.GetDefaultCanvasMaterial()) { name = "item" };
        var go = new GameObject("FallItem");
        go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = shared;
        var texture = new Texture2D(4, 4);
        s.State["render"] = renderer;
        s.State["sprite"] = Sprite.Create(texture, new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f));
        try
        {
            s.Run("UtilToolbox.CreateSpriteTightForFallItem(render, sprite)");

            // The renderer must receive a copy, as writing the texture to the shared material
            // would change every renderer using it; the dictionary keeps the shared one by
            // renderer.
            Assert.NotSame(shared, renderer.sharedMaterial);
            Assert.Same(texture, renderer.sharedMaterial!.GetTexture(ShaderProperty.MainTex));
            Assert.Null(shared.GetTexture("_MainTex"));
            Assert.Same(shared, MaterialMgr.Instance.sharedMaterialDic[renderer]);
            Assert.Equal(Shader.PropertyToID("_MainTex"), ShaderProperty.MainTex);
        }
        finally
        {
            MaterialMgr.Instance.OnGameStop();
        }
    }

    [Fact]
    public void A_script_web_request_counts_its_bytes_while_they_arrive()
    {
        using var secondHalf = new SemaphoreSlim(0);
        using var server = new TestSupport.LoopbackHttpServer(async context =>
        {
            var response = context.Response;
            response.ContentLength64 = 2000;
            await response.OutputStream.WriteAsync(new byte[1000]);
            // Flushing sends the first half now; the second waits for the semaphore, so the client
            // can be observed at exactly 1000 of 2000 bytes.
            await response.OutputStream.FlushAsync();
            await secondHalf.WaitAsync(TimeSpan.FromSeconds(30));
            await response.OutputStream.WriteAsync(new byte[1000]);
            response.Close();
        });
        using var host = new HeadlessHost();
        s.State["url"] = server.BaseUrl + "/bytes";
        // seen is read before any frame is stepped, hence the 0 expected below.
        s.Run("req = Engine.Networking.WebRequest.New(url) req:SendWebRequest() seen = req:GetByteDownloads()");

        var midway = StepUntil(host, () => (double)s.First("return req:GetByteDownloads()")! >= 1000);
        secondHalf.Release();
        StepUntil(host, () => Equals(s.First("return req.isDone"), true));

        Assert.Equal(0.0, s.State["seen"]);
        Assert.Equal(1000.0, midway);
        Assert.Equal(new object?[] { 2000.0, true }, s.Run("return req:GetByteDownloads(), WebRequestExteions.GetByteDownloads(req) == req:GetByteDownloads()"));
        s.Run("req:Dispose()");
    }

    // Synchronous: the script state belongs to the test's thread.
    private double StepUntil(HeadlessHost host, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            // The bytes arrive over a real connection, so the loop pairs engine steps with short
            // sleeps and fails after 30 seconds rather than hanging.
            Assert.True(DateTime.UtcNow < deadline, "the download did not progress");
            host.Step();
            Thread.Sleep(5);
        }
        return (double)s.First("return req:GetByteDownloads()")!;
    }

    [Fact]
    public void Console_text_is_a_script_field()
    {
        var before = LuaConsole.szContent;
        try
        {
            var result = s.First("""
                LuaConsole.szContent = "Lua"
                LuaConsole.SendLuaCmdToCSharp("print(1)")
                return LuaConsole.szContent
                """);
            // The command is appended to the console text after a line break.
            Assert.Equal("Lua\nprint(1)", result);
        }
        finally
        {
            LuaConsole.szContent = before;
        }
    }
}
