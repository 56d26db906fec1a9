/*
 * Exercises the bundle API: loading from file, memory and stream, lookup by path or short name,
 * asynchronous requests, unloading, and the built-in resources. Most tests save or serialize the
 * same small sample bundle, load it and compare the results with its known entries. Asynchronous
 * tests move time on by stepping the kit's host. Refused operations are expected to return null or
 * do nothing and to log, so those tests look in the kit's Errors. The set of loaded bundles is
 * static, and several tests count it, so they rely on starting with none loaded.
 */
using Engine.Assets.Building;

namespace Engine.Tests.Assets;

[Collection("Engine")]
public sealed class AssetBundleApiTests : IDisposable
{
    private readonly AssetTestKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Each call builds a new writer with three assets and one scene. The first path has mixed case
    /// to test lower-casing, and two entries share the "startup" stem to test short names.
    /// </summary>
    private static BundleWriter Sample(string name = "sample") => new BundleWriter(name)
        .AddText("Assets/Game/LuaBundle/lib/startup.lua.bytes", "print('hi')")
        .AddText("assets/game/config/startup.json", "{}")
        .AddTexture("assets/ui/dot.tex", new Texture2D(1, 1))
        .AddScene("assets/scenes/arena.scene", """{ "format": 1 }""");

    private string SampleFile() => kit.Save(Sample());

    [Fact]
    public void NamesAreLowerCasePathsAndShortNamesFindTheFirstMatch()
    {
        var bundle = AssetBundle.LoadFromFile(SampleFile())!;
        Assert.Equal("sample", bundle.name);
        // The names come back lower-cased and sorted, so config precedes luabundle although it was
        // added second; the scene is not among them.
        Assert.Equal(["assets/game/config/startup.json", "assets/game/luabundle/lib/startup.lua.bytes", "assets/ui/dot.tex"], bundle.GetAllAssetNames());
        Assert.Equal("print('hi')", bundle.LoadAsset<TextAsset>("assets/game/luabundle/lib/startup.lua.bytes")!.text);
        Assert.Equal("print('hi')", bundle.LoadAsset<TextAsset>("ASSETS/Game/LuaBundle/lib/STARTUP.lua.bytes")!.text);
        Assert.Equal("print('hi')", bundle.LoadAsset<TextAsset>("startup.lua.bytes")!.text);
        // A short name may drop the last extension: "startup.lua" finds startup.lua.bytes, just as
        // "dot" finds dot.tex.
        Assert.Equal("print('hi')", bundle.LoadAsset<TextAsset>("startup.lua")!.text);
        Assert.Equal("{}", bundle.LoadAsset<TextAsset>("startup.json")!.text);
        Assert.True(bundle.Contains("dot"));
        Assert.False(bundle.Contains("missing.txt"));
        // A missing name gives null without logging, which the empty error list below confirms.
        Assert.Null(bundle.LoadAsset("missing.txt"));
        Assert.Empty(kit.Errors);
    }

    [Fact]
    public void TypedLoadsFilterByType()
    {
        var bundle = AssetBundle.LoadFromFile(SampleFile())!;
        // The name exists, but a type that does not fit gives null; a base type such as Texture
        // below does fit.
        Assert.Null(bundle.LoadAsset<Texture2D>("startup.json"));
        Assert.IsType<Texture2D>(bundle.LoadAsset("dot", typeof(Texture)));
        Assert.Equal(2, bundle.LoadAllAssets<TextAsset>().Length);
        // Two texts and one texture make three; the scene does not count, and cannot be loaded as
        // an asset by name either.
        Assert.Equal(3, bundle.LoadAllAssets().Length);
        Assert.Single(bundle.LoadAssetWithSubAssets("dot.tex"));
        Assert.Null(bundle.LoadAsset("arena"));
    }

    [Fact]
    public void LoadingTheSameAssetTwiceGivesTheSameObject()
    {
        var bundle = AssetBundle.LoadFromFile(SampleFile())!;
        // A short name and a full path must lead to one shared object, not to two copies.
        Assert.Same(bundle.LoadAsset("dot"), bundle.LoadAsset("assets/ui/dot.tex"));
    }

    [Fact]
    public void TheSameBundleTwiceIsRefused()
    {
        var path = SampleFile();
        var first = AssetBundle.LoadFromFile(path);
        Assert.NotNull(first);
        // The second load is refused by bundle name, and the first bundle stays loaded and usable.
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(kit.Errors, e => e.Contains("another AssetBundle with the same name 'sample' is already loaded", StringComparison.Ordinal));
        Assert.Same(first, Assert.Single(AssetBundle.GetAllLoadedAssetBundles()));
    }

    [Fact]
    public void UnloadWithTrueDestroysTheLoadedAssetsAndTheBundle()
    {
        var bundle = AssetBundle.LoadFromFile(SampleFile())!;
        var text = bundle.LoadAsset<TextAsset>("startup.json")!;
        var texture = bundle.LoadAsset<Texture2D>("dot")!;
        bundle.Unload(true);
        // The comparison uses the engine's own equality, which treats a destroyed object as null.
        // The C# reference itself is still set, so Assert.Null would not do here, and calls on it
        // below still run.
        Assert.True(bundle == null);
        Assert.True(text == null);
        Assert.True(texture == null);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // A load through an unloaded bundle returns null and logs an error instead of throwing,
        // while Contains just answers false.
        Assert.Null(bundle!.LoadAsset("startup.json"));
        Assert.Contains(kit.Errors, e => e.Contains("unloaded", StringComparison.Ordinal));
        Assert.False(bundle.Contains("startup.json"));
    }

    [Fact]
    public void UnloadWithFalseKeepsLoadedAssetsAndAllowsLoadingAgain()
    {
        var path = SampleFile();
        var bundle = AssetBundle.LoadFromFile(path)!;
        var text = bundle.LoadAsset<TextAsset>("startup.json")!;
        bundle.Unload(false);
        Assert.True(bundle == null);
        // Unload(false) destroys the bundle alone; assets already loaded live on with their
        // contents.
        Assert.False(text == null);
        Assert.Equal("{}", text.text);
        var again = AssetBundle.LoadFromFile(path)!;
        // The new bundle does not know the surviving object and makes another, so two copies now
        // exist side by side.
        Assert.NotSame(text, again.LoadAsset<TextAsset>("startup.json"));
    }

    [Fact]
    public void UnloadAllAssetBundlesUnloadsEveryOne()
    {
        var a = AssetBundle.LoadFromFile(SampleFile())!;
        // This bundle needs another name, since a second "sample" would be refused.
        var b = AssetBundle.LoadFromMemory(Sample("other").ToArray())!;
        var asset = b.LoadAsset("dot");
        AssetBundle.UnloadAllAssetBundles(true);
        Assert.True(a == null && b == null && asset == null);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void StreamThatDecryptsAsItReadsWorks()
    {
        var plain = Sample().ToArray();
        var key = new byte[] { 0x5a, 0x13, 0xc7 };
        // XOR with the same key undoes itself, so this is the form XorStream turns back. Byte i
        // uses key[i % 3]: byte 4, for instance, uses key[1].
        var encrypted = plain.Select((b, i) => (byte)(b ^ key[i % key.Length])).ToArray();
        using var stream = new XorStream(new MemoryStream(encrypted), key);
        var bundle = AssetBundle.LoadFromStream(stream)!;
        Assert.Equal("print('hi')", bundle.LoadAsset<TextAsset>("startup.lua")!.text);
        // The asynchronous load must read through the decrypting stream as well, so the stream has
        // to stay open until the request is done.
        var request = bundle.LoadAssetAsync<TextAsset>("startup.json");
        kit.StepUntil(() => request.isDone);
        Assert.Equal("{}", ((TextAsset)request.asset!).text);
    }

    [Fact]
    public void UnseekableStreamIsRefused()
    {
        Assert.Null(AssetBundle.LoadFromStream(new ForwardOnlyStream(Sample().ToArray())));
        Assert.Contains(kit.Errors, e => e.Contains("seekable", StringComparison.Ordinal));
    }

    [Fact]
    public void FileLoadFinishesOnALaterFrame()
    {
        var request = AssetBundle.LoadFromFileAsync(SampleFile());
        Assert.False(request.isDone);
        // StepUntil returns the number of frames it took; at least one shows that the load did not
        // finish inside the call.
        var frames = kit.StepUntil(() => request.isDone);
        Assert.True(frames >= 1);
        Assert.Equal(1f, request.progress);
        Assert.Equal("sample", request.assetBundle!.name);
    }

    [Fact]
    public void AssetLoadFinishesOnALaterFrameEvenWhenCached()
    {
        var bundle = AssetBundle.LoadFromFile(SampleFile())!;
        var request = bundle.LoadAssetAsync<TextAsset>("startup.json");
        var completions = 0;
        // The handler is attached before any frame is stepped, and must run exactly once.
        request.completed += _ => completions++;
        Assert.False(request.isDone);
        kit.StepUntil(() => request.isDone);
        Assert.Equal(1, completions);
        var text = Assert.IsType<TextAsset>(request.asset);
        Assert.Same(text, bundle.LoadAsset("startup.json"));

        var cached = bundle.LoadAssetAsync("startup.json");
        // Even an asset already in memory is delivered on the next frame, so a caller sees the
        // same order of events whether or not it was cached.
        Assert.False(cached.isDone);
        kit.Host.Step();
        Assert.True(cached.isDone);
        Assert.Same(text, cached.asset);
    }

    [Fact]
    public void ReadingAnUnfinishedRequestFinishesItAtOnce()
    {
        var bundle = AssetBundle.LoadFromFile(SampleFile())!;
        var request = bundle.LoadAssetWithSubAssetsAsync<Texture2D>("dot");
        // No frame has been stepped: reading the result forces the load to finish inside the
        // getter.
        Assert.IsType<Texture2D>(Assert.Single(request.allAssets));
        Assert.True(request.isDone);

        var create = AssetBundle.LoadFromMemoryAsync(Sample("early").ToArray());
        Assert.Equal("early", create.assetBundle!.name);
        Assert.True(create.isDone);
        // The extra frames give any work still queued a chance to run. The count of two shows that
        // the early finish did not load the bundle a second time.
        kit.Host.Step(3);
        Assert.Equal(2, AssetBundle.GetAllLoadedAssetBundles().Count());
    }

    [Fact]
    public void AllAssetsAsyncAndMissingNamesFinishEmpty()
    {
        var bundle = AssetBundle.LoadFromFile(SampleFile())!;
        var all = bundle.LoadAllAssetsAsync<TextAsset>();
        var missing = bundle.LoadAssetAsync("nope");
        // A request for a missing name must still finish, with a null asset, or code waiting on it
        // would hang.
        kit.StepUntil(() => all.isDone && missing.isDone);
        Assert.Equal(2, all.allAssets.Length);
        Assert.Null(missing.asset);
    }

    [Fact]
    public void UnloadingDuringAnAsyncLoadEndsItWithoutAnAsset()
    {
        var bundle = AssetBundle.LoadFromFile(SampleFile())!;
        var request = bundle.LoadAssetAsync("dot");
        // No frame has passed since the request, so it is still pending when its bundle goes.
        bundle.Unload(true);
        kit.StepUntil(() => request.isDone);
        Assert.Null(request.asset);
    }

    [Fact]
    public void UnloadAssetDestroysItAndTheNextLoadReadsItAfresh()
    {
        var bundle = AssetBundle.LoadFromFile(SampleFile())!;
        var text = bundle.LoadAsset<TextAsset>("startup.lua")!;
        // The bytes are fetched before the asset is destroyed, and must stay intact afterwards.
        var bytes = text.bytes;
        Resources.UnloadAsset(text);
        Assert.True(text == null);
        Assert.Equal("print('hi')"u8.ToArray(), bytes);
        var again = bundle.LoadAsset<TextAsset>("startup.lua")!;
        // Destroying the asset also ends its place in the bundle's cache; otherwise this load
        // would return the dead object.
        Assert.NotSame(text, again);
        Assert.Equal("print('hi')", again.text);
    }

    [Fact]
    public void UnloadAssetRefusesSceneObjects()
    {
        var go = new GameObject("keep");
        // Only assets can be unloaded this way; a scene object survives and an error is logged.
        Resources.UnloadAsset(go);
        Assert.False(go == null);
        Assert.Contains(kit.Errors, e => e.Contains("individual assets", StringComparison.Ordinal));
    }

    [Fact]
    public void UnloadUnusedAssetsFinishesOnALaterFrame()
    {
        AssetBundle.LoadFromFile(SampleFile())!.LoadAsset("startup.json");
        var operation = Resources.UnloadUnusedAssets();
        // Only the timing is checked: the operation is pending after the call and finishes once
        // frames are stepped.
        Assert.False(operation.isDone);
        kit.StepUntil(() => operation.isDone);
    }

    [Fact]
    public void BuiltInResources()
    {
        var font = Resources.GetBuiltinResource<Font>("Arial.ttf")!;
        Assert.True(font.fontData.Length > 1000);
        // Both ways of asking must give the same font object.
        Assert.Same(font, Resources.Load<Font>("Arial.ttf"));
        var white = Resources.Load<Texture2D>("WhiteTexture")!;
        Assert.Same(Texture2D.whiteTexture, white);
        Assert.Equal(Color.white, white.GetPixel(2, 2));
        Assert.Null(Resources.Load<Texture2D>("Arial.ttf"));
        Assert.Null(Resources.GetBuiltinResource<Font>("Comic.ttf"));
        // Two lookups above return null, for a wrong type and for an unknown name, yet the whole
        // test logs exactly one error.
        Assert.Single(kit.Errors);
    }

    /// <summary>XORs what it reads with a key by file position; only the array overload is implemented, as simple decrypting streams do.</summary>
    private sealed class XorStream(Stream inner, byte[] key) : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => true;

        public override bool CanWrite => false;

        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => inner.Position = value;
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // The position is taken before the read, because reading moves it on.
            var start = inner.Position;
            // Short reads, as a real decrypting stream may give.
            var n = inner.Read(buffer, offset, Math.Min(count, 7));
            // The key byte depends on the absolute position, so reads after a seek still decode: a
            // read starting at 7 begins with key[7 % 3] = key[1]. Only the n bytes actually read
            // are changed.
            for (var i = 0; i < n; i++)
                buffer[offset + i] ^= key[(start + i) % key.Length];
            return n;
        }

        /// <summary>
        /// No key state needs resetting here, since Read works it out from the position.
        /// </summary>
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

        public override void Flush()
        {
        }

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Only CanSeek is overridden, so the loader has to decide by that property; the inherited Seek
    /// would still work.
    /// </summary>
    private sealed class ForwardOnlyStream(byte[] data) : MemoryStream(data)
    {
        public override bool CanSeek => false;
    }
}
