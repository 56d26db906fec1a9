/*
 * Checks the core engine API as Lua sees it, by running chunks in a ScriptState and comparing
 * their results, or the engine's own state, with expected values. A HeadlessHost supplies the
 * engine, and tests that need frames to pass call Step. It is built before the script state and
 * disposed after it. Script numbers come back as double, so integers and enums are compared as 1.0
 * or after a cast. A Lua local ends with its chunk, so values needed by a later chunk are globals.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Lua;

namespace Client.Tests.Binding;

/// <summary>The engine classes as scripts see them under Engine, on a stepped headless engine.</summary>
[Collection("Engine")]
public sealed class EngineBindingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptState s = new();

    public void Dispose()
    {
        s.Dispose();
        host.Dispose();
    }

    [Fact]
    public void The_start_up_hooks_are_installed_by_the_client()
    {
        Assert.NotNull(LuaBindingHooks.Register);
        Assert.NotNull(LuaBindingHooks.ReRegister);
        var results = s.Run("""
            local hooks = LuaProfileHooks.New()
            LuaProfileHooks.AddProfileBeginSample("x")
            LuaProfileHooks.AddProfileEndSample()
            return hooks ~= nil, type(Engine.Object.Destroy)
            """);
        Assert.Equal(new object?[] { true, "function" }, results);
    }

    [Fact]
    public void Scene_objects_and_transforms_are_reachable_from_scripts()
    {
        // Passing false to SetParent keeps the child's local values, and its world y is the
        // parent's 2 plus its local 1, giving 3. Comparing found with go checks that two routes to
        // one object are equal in Lua.
        var results = s.Run("""
            local go = Engine.GameObject.New("scripted")
            local child = Engine.GameObject.New("child")
            child.transform:SetParent(go.transform, false)
            go.transform.position = Engine.Vector3.New(1, 2, 3)
            child.transform.localPosition = Engine.Vector3.New(0, 1, 0)
            local found = Engine.GameObject.Find("scripted")
            return found == go, child.transform.position.y, go.transform.childCount,
                   go:GetComponent(typeof(Engine.Transform)) == go.transform, child.transform.parent.gameObject.name
            """);
        Assert.Equal(new object?[] { true, 3.0, 1.0, true, "scripted" }, results);
        var made = GameObject.Find("scripted")!;
        Assert.Equal(new Vector3(1, 2, 3), made.transform.position);
    }

    [Fact]
    public void A_destroyed_game_object_is_nil_to_scripts()
    {
        s.Run("go = Engine.GameObject.New('doomed') Engine.Object.Destroy(go)");
        // Destruction is deferred, so a frame must pass before Find and IsAlive can report the
        // object gone.
        host.Step(1);
        var results = s.Run("return Engine.GameObject.Find('doomed') == nil, Engine.Object.IsAlive(go)");
        Assert.Equal(new object?[] { true, false }, results);
        // The global go still holds the destroyed object; copying it through C# must leave nil
        // behind, not a dead reference.
        s.State["again"] = s.State["go"];
        Assert.Null(s.State["again"]);
    }

    [Fact]
    public void Components_are_added_by_type_and_behaviours_switch_on_and_off()
    {
        // The lookup by Engine.Behaviour must find the MonoBehaviour added above, so GetComponent
        // matches base types as well as exact ones.
        var results = s.Run("""
            local go = Engine.GameObject.New("holder")
            local behaviour = go:AddComponent(typeof(Engine.MonoBehaviour))
            behaviour.enabled = false
            return behaviour.enabled, behaviour.gameObject == go, tostring(go:GetComponent(typeof(Engine.Behaviour)) == behaviour)
            """);
        Assert.Equal(new object?[] { false, true, "true" }, results);
    }

    [Fact]
    public void Time_application_and_scene_services_read_from_scripts()
    {
        host.Step(3, 0.02f);
        var results = s.Run("""
            local scene = Engine.SceneManagement.SceneManager.GetActiveScene()
            return Engine.Time.frameCount, Engine.Time.deltaTime, type(Engine.Application.persistentDataPath),
                   Engine.Application.platform, scene.buildIndex, scene:IsValid()
            """);
        Assert.Equal((double)Time.frameCount, results[0]);
        // 0.02f widened to double is not exactly 0.02, so the comparison is rounded to 5 places.
        Assert.Equal(0.02, (double)results[1]!, 5);
        Assert.Equal("string", results[2]);
        Assert.Equal((double)(int)RuntimePlatform.LinuxPlayer, results[3]);
        Assert.Equal(new object?[] { 0.0, true }, results[4..]);
    }

    [Fact]
    public void Lazily_bound_engine_classes_are_registered_on_first_use()
    {
        // Must come before the chunk, since the script's first use of Engine.Screen is what
        // registers the type.
        Assert.False(s.Translator.IsRegistered(typeof(Screen)));
        var results = s.Run("""
            Engine.Preferences.SetInt("binding.key", 7)
            local texture = Engine.Texture2D.New(2, 2)
            texture:SetPixel(1, 1, Engine.Color.New(1, 0, 0, 1))
            local pixel = texture:GetPixel(1, 1)
            return Engine.Screen.width, Engine.Preferences.GetInt("binding.key"), pixel.r, texture.width,
                   Engine.Input.GetKey(Engine.KeyCode.Space), Engine.TextAsset.New("words").text
            """);
        Assert.Equal(new object?[] { (double)Screen.width, 7.0, 1.0, 2.0, false, "words" }, results);
        Assert.True(s.Translator.IsRegistered(typeof(Screen)));
        // The chunk names Texture2D but never Texture, so this registration came along with the
        // other type.
        Assert.True(s.Translator.IsRegistered(typeof(Texture)));
    }

    [Fact]
    public void Script_logs_reach_the_engine_log()
    {
        var messages = new List<string>();
        Debug.LogHandler handler = (message, _, _) =>
        {
            // The list is read and written only under this lock, so a log raised on another thread
            // cannot disturb it.
            lock (messages)
                messages.Add(message);
        };
        Debug.logMessageReceived += handler;
        try
        {
            s.Run("Engine.Debug.Log('from a script') Engine.Debug.LogWarning(42)");
        }
        finally
        {
            Debug.logMessageReceived -= handler;
        }
        lock (messages)
        {
            Assert.Contains("from a script", messages);
            Assert.Contains("42", messages);
        }
    }

    [Fact]
    public void Scripts_listen_to_engine_events_with_functions()
    {
        s.Run("paused = nil Engine.Application.pauseChanged:Add(function(p) paused = p end)");
        // No frame is stepped: RaisePause calls the Lua function before it returns.
        Application.RaisePause(true);
        Assert.Equal(true, s.State["paused"]);
    }
}
