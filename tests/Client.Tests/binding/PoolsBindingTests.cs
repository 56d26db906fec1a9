/*
 * Checks that Lua can create and configure the texture pool and instantiate queue, and that C#
 * sees the same objects. Scheduler and InstantiateQueue.Global are static, so the constructor
 * clears the scheduler before the host exists, and Dispose destroys any global queue, empties the
 * slot and clears the scheduler again last.
 */
using Engine.Hosting;
using Vorlune;

namespace Client.Tests.Binding;

/// <summary>The texture pool and the instantiate queue as scripts configure them.</summary>
[Collection("Engine")]
public sealed class PoolsBindingTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly ScriptState s;

    public PoolsBindingTests()
    {
        Scheduler.Clear();
        host = new HeadlessHost();
        s = new ScriptState();
    }

    public void Dispose()
    {
        // Null when the test never filled the slot; a queue is destroyed while the state and host
        // still exist.
        InstantiateQueue.Global?.Destroy();
        InstantiateQueue.Global = null;
        s.Dispose();
        host.Dispose();
        Scheduler.Clear();
    }

    [Fact]
    public void A_script_made_texture_pool_takes_its_settings()
    {
        // Free(nil) and ClearAllUnused on an empty pool must pass without a script error.
        var pool = (TexturePool)s.First("""
            local pool = Vorlune.TexturePool.New()
            pool.DefaultReleaseAfterFree = 4
            pool:SetMaxLoadingCount(7)
            pool:Free(nil)
            pool:ClearAllUnused()
            return pool
            """)!;
        Assert.Equal(4f, pool.DefaultReleaseAfterFree);
        Assert.NotSame(TexturePool.Instance, pool);
        Assert.Same(TexturePool.Instance, s.First("return Vorlune.Singleton_Vorlune_TexturePool.Instance"));
    }

    /// <summary>
    /// Load is tried with no arguments and with four, Free with none and with three; the
    /// one-argument Free is accepted in the test above.
    /// </summary>
    [Theory]
    [InlineData("pool:Load()", "invalid arguments to method: Vorlune.TexturePool.Load")]
    [InlineData("pool:Load(Vorlune.AssetID.New('a', 'b'), nil, false, 1)", "invalid arguments to method: Vorlune.TexturePool.Load")]
    [InlineData("pool:Free()", "invalid arguments to method: Vorlune.TexturePool.Free")]
    [InlineData("pool:Free(nil, true, 1)", "invalid arguments to method: Vorlune.TexturePool.Free")]
    public void Other_argument_counts_to_Load_and_Free_are_script_errors(string call, string message)
    {
        s.State["pool"] = new TexturePool();
        var error = Assert.Throws<Lua.LuaException>(() => s.Run(call));
        // Contains, because the script error may carry more text than the binding's message.
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void The_global_instantiate_queue_slot_is_set_from_a_script()
    {
        var results = s.Run("""
            local q = Vorlune.InstantiateQueue.New()
            q.InstantiateCountPerFrame = 3
            Vorlune.InstantiateQueue.Global = q
            return Vorlune.InstantiateQueue.Global == q, tostring(q)
            """);
        // Nothing was enqueued, hence 0 waiting.
        Assert.Equal(new object?[] { true, "InstantiateQueue(0 waiting, 3 per frame)" }, results);
        Assert.Equal(3, InstantiateQueue.Global!.InstantiateCountPerFrame);
    }
}
