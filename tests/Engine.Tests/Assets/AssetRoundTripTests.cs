/*
 * Writes assets with BundleWriter, saves them through the kit, loads the file as a bundle and
 * compares what comes back with the source. The tests go through the Load helper, which leaves the
 * bundle loaded for the rest of the test. That matters where one asset refers to another:
 * materials find shaders and textures in other bundles, so those bundles are loaded first.
 * Shaders, templates, scenes and settings start from text, and most other types from objects built
 * in code or from file bytes.
 */
using System.Numerics;
using Engine.Assets.Building;
using Engine.Rendering;
using Engine.SceneManagement;

namespace Engine.Tests.Assets;

/// <summary>Every asset type written into a bundle file and read back.</summary>
[Collection("Engine")]
public sealed class AssetRoundTripTests : IDisposable
{
    private readonly AssetTestKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Fails at once if the bundle is refused, rather than later on a null. Two calls in one test
    /// need writers with different names, because a name that is already loaded is refused.
    /// </summary>
    private AssetBundle Load(BundleWriter writer)
    {
        var bundle = AssetBundle.LoadFromFile(kit.Save(writer));
        Assert.NotNull(bundle);
        return bundle;
    }

    [Fact]
    public void TextAssetKeepsItsBytes()
    {
        // 0xff and 0xfe never occur in valid UTF-8, so these bytes survive only if they are not
        // passed through a string.
        var bytes = new byte[] { 0, 1, 2, 0xff, 0xfe };
        var bundle = Load(new BundleWriter("text").AddText("Assets/Docs/ReadMe.txt", "héllo\n").AddBytes("assets/data/blob.bytes", bytes));
        var text = bundle.LoadAsset<TextAsset>("assets/docs/readme.txt")!;
        Assert.Equal("héllo\n", text.text);
        // The name comes from the lower-cased path without its extension, not from the spelling
        // given to the writer.
        Assert.Equal("readme", text.name);
        Assert.Equal(bytes, bundle.LoadAsset<TextAsset>("blob.bytes")!.bytes);
    }

    [Fact]
    public void RawTextureKeepsPixelsFormatMipsAndSampling()
    {
        var texture = new Texture2D(4, 2, TextureFormat.RGBA32, true) { name = "t", filterMode = FilterMode.Point, wrapModeU = TextureWrapMode.Clamp, anisoLevel = 3 };
        texture.SetPixel(1, 0, new Color(1, 0, 0, 1));
        texture.SetPixel(3, 1, new Color(0, 0, 1, 0.5f));
        texture.Apply();
        var loaded = Load(new BundleWriter("tex").AddTexture("assets/t.tex", texture)).LoadAsset<Texture2D>("t")!;
        // The full mip chain of a 4 × 2 texture is 4 × 2, 2 × 1 and 1 × 1, hence three levels.
        Assert.Equal((4, 2, TextureFormat.RGBA32, 3), (loaded.width, loaded.height, loaded.format, loaded.mipmapCount));
        // Only wrapModeU was set, so Repeat for V shows that the two axes are stored apart.
        Assert.Equal((FilterMode.Point, TextureWrapMode.Clamp, TextureWrapMode.Repeat, 3), (loaded.filterMode, loaded.wrapModeU, loaded.wrapModeV, loaded.anisoLevel));
        Assert.Equal(texture.GetRawTextureData(), loaded.GetRawTextureData());
        Assert.True(loaded.isReadable);
    }

    [Fact]
    public void ImageFileIsDecodedAtLoadWithItsSpritesAsSubAssets()
    {
        var source = new Texture2D(8, 4, TextureFormat.RGBA32, false);
        source.SetPixel(0, 0, Color.white);
        source.SetPixel(7, 3, new Color(0, 1, 0, 1));
        var png = source.EncodeToPNG();
        // "left" sets all the sprite fields used here, while "right" gives only a name and a rect,
        // so the defaults are tested too.
        var import = new TextureImport
        {
            mipmaps = false,
            readable = false,
            sprites =
            {
                new SpriteImport { name = "left", rect = new Rect(0, 0, 4, 4), pivot = new Vector2(0, 0), pixelsPerUnit = 4, border = new Vector4(1, 1, 1, 1) },
                new SpriteImport { name = "right", rect = new Rect(4, 0, 4, 4) },
            },
        };
        var bundle = Load(new BundleWriter("ui").AddImage("assets/ui/atlas.png", png, import));

        var all = bundle.LoadAssetWithSubAssets("atlas.png");
        // The texture comes first and its sprites follow in import order, so the count is 1 + 2.
        Assert.Equal(3, all.Length);
        var texture = Assert.IsType<Texture2D>(all[0]);
        Assert.Equal((8, 4, 1, false), (texture.width, texture.height, texture.mipmapCount, texture.isReadable));
        var sprites = bundle.LoadAssetWithSubAssets<Sprite>("assets/ui/atlas.png");
        Assert.Equal(["left", "right"], sprites.Select(s => s.name));
        Assert.Same(texture, sprites[0].texture);
        Assert.Equal(new Rect(0, 0, 4, 4), sprites[0].rect);
        Assert.Equal(Vector2.Zero, sprites[0].pivot);
        Assert.Equal(4f, sprites[0].pixelsPerUnit);
        Assert.Equal(new Vector4(1, 1, 1, 1), sprites[0].border);
        // With no pivot given, the sprite is centred; the sprite reports its pivot in pixels, so a
        // 4 × 4 rect gives (2, 2).
        Assert.Equal(new Vector2(2, 2), sprites[1].pivot);
        // The outer UV is the rect divided by the texture size: x from 4/8 to 8/8 and y from 0 to
        // 4/4.
        Assert.Equal(new Vector4(0.5f, 0, 1, 1), Engine.Sprites.DataUtility.GetOuterUV(sprites[1]));
        // The one-pixel border shrinks the rect to x 1 to 3 and y 1 to 3, giving 1/8, 1/4, 3/8 and
        // 3/4.
        Assert.Equal(new Vector4(0.125f, 0.25f, 0.375f, 0.75f), Engine.Sprites.DataUtility.GetInnerUV(sprites[0]));
        // The main object of this path is a texture; asking for a Sprite gives the first sprite
        // instead.
        Assert.Same(sprites[0], bundle.LoadAsset<Sprite>("atlas"));
    }

    [Fact]
    public void DecodedImageHasThePixelsOfTheFile()
    {
        var source = new Texture2D(3, 2, TextureFormat.RGBA32, false);
        // The six colours all differ, so a flipped row or a swapped pixel would show in the
        // comparison.
        var colors = Enumerable.Range(0, 6).Select(i => new Color(i / 5f, 1 - i / 5f, 0.5f, 1)).ToArray();
        source.SetPixels(colors);
        var loaded = Load(new BundleWriter("img").AddImage("assets/a.png", source.EncodeToPNG())).LoadAsset<Texture2D>("a")!;
        Assert.Equal(TextureFormat.RGBA32, loaded.format);
        // PNG is lossless and both sides hold 8 bits per channel, so the pixels can be compared
        // exactly.
        Assert.Equal(source.GetPixels32(), loaded.GetPixels32());
    }

    [Fact]
    public void FontKeepsFileBytesAndFace()
    {
        // Takes the first default font present on this machine; First throws if none exists, which
        // fails the test.
        var file = File.ReadAllBytes(Resources.DefaultFontFiles.First(File.Exists));
        var font = Load(new BundleWriter("fonts").AddFont("assets/fonts/main.ttc", file, faceIndex: 1)).LoadAsset<Font>("main")!;
        Assert.Equal(file, font.fontData);
        Assert.Equal(1, font.faceIndex);
    }

    private const string ShaderSource = """
        #shader Test/Tinted
        #tags Queue=Transparent RenderType="Clear Cut"
        #properties
        _Color Color 1 0.5 0.25 1
        _MainTex Texture white
        _Cutoff Range 0 1 0.5
        #common
        uniform vec4 _Color;
        #pass Forward
        #tags LightMode=Forward
        #state Blend SrcAlpha OneMinusSrcAlpha
        #pragma multi_compile _ FOG_ON
        #vertex
        void main() { gl_Position = vec4(0.0); }
        #fragment
        #pragma shader_feature ALPHA_CLIP
        out vec4 color;
        void main() { color = _Color; }
        """;

    [Fact]
    public void ShaderIsParsedAndFoundByNameOnceLoaded()
    {
        // The lookup must fail first, or the one after loading would prove nothing.
        Assert.Null(Shader.Find("Test/Tinted"));
        var shader = Load(new BundleWriter("shaders").AddShader("assets/shaders/tinted.shader", ShaderSource)).LoadAsset<Shader>("tinted")!;
        Assert.Same(shader, Shader.Find("Test/Tinted"));
        // The Transparent queue tag stands for 3000.
        Assert.Equal(3000, shader.renderQueue);
        Assert.Equal("Clear Cut", shader.GetTag("RenderType"));
        var pass = shader.GetPass(0);
        Assert.Equal("Forward", pass.name);
        Assert.Equal("Forward", shader.FindPassTagValue(0, "LightMode"));
        Assert.Equal("SrcAlpha OneMinusSrcAlpha", pass.state["Blend"]);
        // The lone underscore in multi_compile means "no keyword" and is left out; the others are
        // gathered from the pass and from the fragment section.
        Assert.Equal(["FOG_ON", "ALPHA_CLIP"], pass.keywords);
        Assert.StartsWith("uniform vec4 _Color;", pass.fragmentSource);
        Assert.DoesNotContain("#pragma", pass.fragmentSource);
        Assert.Equal(ShaderPropertyType.Range, shader.GetPropertyType(shader.FindPropertyIndex("_Cutoff")));
    }

    [Fact]
    public void MaterialKeepsValuesAndFindsTexturesInLoadedBundles()
    {
        var texture = new Texture2D(2, 2) { name = "stone" };
        Load(new BundleWriter("textures").AddTexture("assets/tex/stone.tex", texture));
        // The shader asset itself has to be loaded, not just its bundle, before Shader.Find below
        // can return it.
        Load(new BundleWriter("shaders").AddShader("assets/tinted.shader", ShaderSource)).LoadAsset<Shader>("tinted");
        // The material must refer to the bundle's own texture, not to the source object above, so
        // that the loaded material can find the same object again.
        var loadedTexture = AssetBundle.GetAllLoadedAssetBundles().First(b => b.name == "textures").LoadAsset<Texture2D>("stone")!;

        var material = new Material(Shader.Find("Test/Tinted")!) { renderQueue = 2500 };
        material.SetFloat("_Cutoff", 0.25f);
        // _Mode and _M are not among the shader's declared properties, yet their values must be
        // kept as well.
        material.SetInteger("_Mode", 3);
        material.SetColor("_Color", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        material.SetMatrix("_M", Matrix4x4.CreateTranslation(1, 2, 3));
        material.SetTexture("_MainTex", loadedTexture);
        material.SetTextureScale("_MainTex", new Vector2(2, 3));
        material.EnableKeyword("FOG_ON");

        var loaded = Load(new BundleWriter("materials").Add("assets/mat/rock.mat", material)).LoadAsset<Material>("rock")!;
        Assert.Equal("Test/Tinted", loaded.shaderName);
        Assert.Same(Shader.Find("Test/Tinted"), loaded.shader);
        Assert.Equal(2500, loaded.renderQueue);
        Assert.Equal(0.25f, loaded.GetFloat("_Cutoff"));
        Assert.Equal(3, loaded.GetInteger("_Mode"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), loaded.GetColor("_Color"));
        Assert.Equal(Matrix4x4.CreateTranslation(1, 2, 3), loaded.GetMatrix("_M"));
        // mainTexture and mainTextureScale read back what was set under _MainTex.
        Assert.Same(loadedTexture, loaded.mainTexture);
        Assert.Equal(new Vector2(2, 3), loaded.mainTextureScale);
        Assert.True(loaded.IsKeywordEnabled("FOG_ON"));
    }

    /// <summary>
    /// The shader asset holds Test/WithItsMaterial in both cases; only the name written in the
    /// material changes.
    /// </summary>
    [Theory]
    [InlineData("Test/WithItsMaterial", true)]
    [InlineData("Test/SomeOtherName", false)]
    public void A_material_naming_its_shader_asset_loads_the_shader_with_it(string shaderName, bool matches)
    {
        Load(new BundleWriter("lazyshaders").AddShader("assets/lazy.shader", ShaderSource.Replace("Test/Tinted", "Test/WithItsMaterial")));
        // Loading the bundle alone must not register the shader, so that any later find is due to
        // the material.
        Assert.Null(Shader.Find("Test/WithItsMaterial"));
        var file = kit.PathOf("lazy.mat.json");
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert the
        // shader name.
        File.WriteAllText(file, $$"""{ "shader": "{{shaderName}}", "shaderAsset": { "bundle": "lazyshaders", "asset": "lazy.shader" } }""");
        var writer = new BundleWriter("lazymaterials");
        ContentPacker.AddAsset(writer, "assets/lazy.mat.json", file, kit.Folder);
        using var log = new Core.LogCapture();

        var loaded = Load(writer).LoadAsset<Material>("lazy");

        if (matches)
        {
            // Assert.Same also passes when both sides are null, so the NotNull check below is
            // needed.
            Assert.Same(Shader.Find("Test/WithItsMaterial"), loaded!.shader);
            Assert.NotNull(loaded.shader);
        }
        else
        {
            // A shader asset that holds another shader is a broken material, refused like any other.
            Assert.Null(loaded);
        }
    }

    [Fact]
    public void MeshKeepsChannelsSubMeshesAndSkinning()
    {
        // uv2 is left unset to show that a missing channel stays empty, and UInt32 is set because
        // four vertices would not need it. subMeshCount comes before the calls below that fill
        // sub-mesh 1.
        var mesh = new Mesh
        {
            vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 2)],
            uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
            uv3 = [new(5, 5), new(6, 6), new(7, 7), new(8, 8)],
            colors = [Color.white, Color.black, Color.white, Color.black],
            boneWeights = Enumerable.Repeat(new BoneWeight { boneIndex0 = 1, weight0 = 1 }, 4).ToArray(),
            bindposes = [Matrix4x4.Identity, Matrix4x4.CreateScale(2)],
            indexFormat = IndexFormat.UInt32,
            subMeshCount = 2,
        };
        mesh.SetTriangles([0, 1, 2], 0);
        // The last argument is a base vertex added to each index, so 0 and 2 read back as 1 and 3.
        mesh.SetIndices([0, 2], MeshTopology.Lines, 1, true, 1);
        // Normals and bounds are worked out before writing, so the loaded ones are compared with
        // stored values.
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();

        var loaded = Load(new BundleWriter("meshes").Add("assets/m.mesh", mesh)).LoadAsset<Mesh>("m")!;
        Assert.Equal(mesh.vertices, loaded.vertices);
        Assert.Equal(mesh.normals, loaded.normals);
        Assert.Equal(mesh.uv, loaded.uv);
        Assert.Equal(mesh.uv3, loaded.uv3);
        Assert.Empty(loaded.uv2);
        Assert.Equal(mesh.colors, loaded.colors);
        Assert.Equal(mesh.boneWeights, loaded.boneWeights);
        Assert.Equal(mesh.bindposes, loaded.bindposes);
        Assert.Equal((IndexFormat.UInt32, 2), (loaded.indexFormat, loaded.subMeshCount));
        Assert.Equal([0, 1, 2], loaded.GetTriangles(0));
        Assert.Equal(MeshTopology.Lines, loaded.GetTopology(1));
        Assert.Equal([1, 3], loaded.GetIndices(1));
        Assert.Equal(mesh.bounds, loaded.bounds);
    }

    [Fact]
    public void AudioClipsFromWavAndFromSamples()
    {
        // The 200 values are interleaved for two channels, so the clip has 100 samples per channel
        // and lasts 100/8000 s.
        var samples = Enumerable.Range(0, 200).Select(i => MathF.Sin(i / 10f) * 0.5f).ToArray();
        var wav = WavFileFixture.Pcm16(samples, channels: 2, frequency: 8000);
        var made = AudioClip.Create("made", 50, 1, 1000, false);
        made.SetData(samples[..50], 0);

        var bundle = Load(new BundleWriter("audio").AddAudio("assets/a/tone.wav", wav, AudioClipLoadType.CompressedInMemory).Add("assets/a/made.wav", made));
        var tone = bundle.LoadAsset<AudioClip>("tone")!;
        Assert.Equal((2, 8000, 100, AudioClipLoadType.CompressedInMemory), (tone.channels, tone.frequency, tone.samples, tone.loadType));
        Assert.Equal(100 / 8000f, tone.length);
        var data = new float[200];
        Assert.True(tone.GetData(data, 0));
        // One step of 16-bit audio is about 0.00003, so the tolerance allows for rounding but not
        // for a shifted or swapped sample.
        Assert.All(data.Zip(samples), p => Assert.Equal(p.Second, p.First, 0.0001f));

        var back = bundle.LoadAsset<AudioClip>("made")!;
        var madeData = new float[50];
        back.GetData(madeData, 0);
        // A clip made from floats must come back exactly, without the 16-bit rounding of the WAV;
        // 50 samples at 1000 Hz last 0.05 s.
        Assert.Equal(samples[..50], madeData);
        Assert.Equal(0.05f, back.length);
    }

    [Fact]
    public void OggVorbisClipHasLengthAndSamples()
    {
        var ogg = File.ReadAllBytes(Fixtures.PathOf("tone.ogg"));
        var clip = Load(new BundleWriter("ogg").AddAudio("assets/tone.ogg", ogg)).LoadAsset<AudioClip>("tone")!;
        Assert.Equal(AudioEncoding.Ogg, clip.encoding);
        Assert.Equal((1, 22050, 5512), (clip.channels, clip.frequency, clip.samples));
        // 5512 samples at 22050 Hz are just under 0.25 s, hence the tolerance.
        Assert.Equal(0.25f, clip.length, 0.001f);
        var data = new float[clip.samples];
        Assert.True(clip.GetData(data, 0));
        // Vorbis is lossy, so only the peak is checked; it rules out silence.
        Assert.True(data.Max() > 0.3f, "the tone has an amplitude of about 0.5");
    }

    [Fact]
    public void AnimationClipKeepsCurvesEventsAndWrapMode()
    {
        var clip = new AnimationClip { frameRate = 30, wrapMode = WrapMode.Loop, legacy = true };
        // The last key, at 2 s, gives the clip its length. The curve's own PingPong differs from
        // the clip's Loop, so mixing up the two would show.
        clip.SetCurve("Arm/Hand", typeof(Transform), "localPosition.x", new AnimationCurve(new Keyframe(0, 1), new Keyframe(2, 3, 0.5f, -0.5f)) { postWrapMode = WrapMode.PingPong });
        clip.AddEvent(new AnimationEvent { time = 1.5f, functionName = "Step", intParameter = 4, stringParameter = "left" });

        var loaded = Load(new BundleWriter("anims").Add("assets/walk.anim", clip)).LoadAsset<AnimationClip>("walk")!;
        Assert.Equal((30f, WrapMode.Loop, true, 2f), (loaded.frameRate, loaded.wrapMode, loaded.legacy, loaded.length));
        var curve = loaded.GetCurve("Arm/Hand", typeof(Transform).FullName!, "localPosition.x")!;
        Assert.Equal(clip.curves[0].curve.keys, curve.keys);
        Assert.Equal(WrapMode.PingPong, curve.postWrapMode);
        // The type is stored by name and must resolve back to the real Transform type.
        Assert.Equal(typeof(Transform), loaded.curves[0].type);
        var evt = Assert.Single(loaded.events);
        Assert.Equal((1.5f, "Step", 4, "left"), (evt.time, evt.functionName, evt.intParameter, evt.stringParameter));
    }

    [Fact]
    public void SettingsAssetIsReadByTypeNameAndWakes()
    {
        // The bundle names settings types by this registered name, so registration has to come
        // before anything is written or read.
        ScriptableObjectTypes.Register<TestSettings>("Test.Settings");
        var settings = ScriptableObject.CreateInstance<TestSettings>();
        settings.speed = 2.5f;
        settings.names = ["a", "b"];
        settings.Level = 7;
        var texture = new Texture2D(1, 1);
        settings.Icon = texture;
        // The texture that the settings refer to goes into the same bundle, where the reference
        // can find it again. The hand-written entry contains a comment, which the reader must
        // accept.
        var bundle = Load(new BundleWriter("settings").AddTexture("assets/icon.tex", texture).Add("assets/s.asset", settings).AddSettings("assets/hand.asset", "Test.Settings", "{ \"speed\": 9, /* hand-written */ \"names\": [] }"));
        var loaded = bundle.LoadAsset<TestSettings>("s")!;
        Assert.Equal((2.5f, 7), (loaded.speed, loaded.Level));
        Assert.Equal(["a", "b"], loaded.names);
        // The count is not serialized, so 1 means that Awake ran exactly once on the loaded
        // object.
        Assert.Equal(1, loaded.awakeCount);
        Assert.Same(bundle.LoadAsset<Texture2D>("icon"), loaded.Icon);
        Assert.Equal(9f, bundle.LoadAsset<TestSettings>("hand")!.speed);
    }

    [Fact]
    public void TemplateLoadsAsARootOutsideScenesAndInstantiatesIntoTheActiveScene()
    {
        const string json = """
            { "format": 1, "objects": [ { "name": "Hero", "transform": { "position": [1, 2, 3] },
              "children": [ { "name": "Sword" } ] } ] }
            """;
        var bundle = Load(new BundleWriter("prefabs").AddTemplate("assets/prefabs/hero.prefab", json));
        var template = bundle.LoadAsset<GameObject>("hero")!;
        Assert.Equal("Hero", template.name);
        // A template belongs to no scene, so loading it adds nothing to the active one; only the
        // copy made below does.
        Assert.False(template.scene.IsValid());
        Assert.Same(template, bundle.LoadAsset<GameObject>("assets/prefabs/hero.prefab"));
        // Asking for a component type gives that component on the template's root.
        Assert.Same(template.transform, bundle.LoadAsset<Transform>("hero"));

        var copy = Object.Instantiate(template);
        Assert.NotSame(template, copy);
        Assert.Equal(SceneManager.GetActiveScene(), copy.scene);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        Assert.Equal("Sword", copy.transform.GetChild(0).name);
    }

    [Fact]
    public void GameObjectTreeIsStoredAsATemplate()
    {
        var root = new GameObject("Tower");
        var top = new GameObject("Top");
        top.transform.SetParent(root.transform, false);
        top.transform.localPosition = new Vector3(0, 5, 0);

        var loaded = Load(new BundleWriter("built").Add("assets/tower.prefab", root)).LoadAsset<GameObject>("tower")!;
        // The live tree is only the source; the loaded template is a separate tree with the same
        // names and local positions.
        Assert.NotSame(root, loaded);
        Assert.Equal("Tower", loaded.name);
        Assert.Equal(new Vector3(0, 5, 0), loaded.transform.GetChild(0).localPosition);
    }

    [Fact]
    public void SceneInABundleLoadsByNameOnceTheBundleIsLoaded()
    {
        const string json = """{ "format": 1, "objects": [ { "name": "Gate" } ] }""";
        var bundle = Load(new BundleWriter("scenes/town").AddScene("assets/scenes/town.scene", json));
        // A bundle holding only a scene reports itself as a scene bundle and lists the scene under
        // scene paths, not asset names.
        Assert.True(bundle.isStreamedSceneAssetBundle);
        Assert.Equal(["assets/scenes/town.scene"], bundle.GetAllScenePaths());
        Assert.Empty(bundle.GetAllAssetNames());

        SceneManager.LoadScene("town");
        Assert.Equal("town", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("Gate"));

        bundle.Unload(true);
        // Clearing the log ensures that the error found below comes from the second LoadScene.
        kit.ClearLog();
        SceneManager.LoadScene("town");
        Assert.Contains(kit.Errors, e => e.Contains("town", StringComparison.Ordinal));
    }

    [Fact]
    public void ManifestKeepsHashesDependenciesAndVariants()
    {
        // Each entry gives a name, a hash, the direct dependencies and an optional variant.
        var manifest = new AssetBundleManifest([
            new("a", Hash128.Compute("a"u8), ["b"], null),
            new("b", Hash128.Compute("b"u8), [], null),
            new("c.hd", Hash128.Compute("c"u8), ["a"], "hd"),
        ]);
        var loaded = Load(new BundleWriter("manifest").Add("AssetBundleManifest", manifest)).LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["a", "b", "c.hd"], loaded.GetAllAssetBundles());
        Assert.Equal(["c.hd"], loaded.GetAllAssetBundlesWithVariant());
        Assert.Equal(Hash128.Compute("c"u8), loaded.GetAssetBundleHash("c.hd"));
        // c.hd names only a, but a needs b, so the full list follows the chain to both.
        Assert.Equal(["a", "b"], loaded.GetAllDependencies("c.hd"));
    }

    /// <summary>
    /// Covers the ways a member can be stored: public fields, a marked property and a marked
    /// private field, with one field kept out.
    /// </summary>
    public sealed class TestSettings : ScriptableObject
    {
        public float speed;
        public string[] names = [];
        [NonSerialized]
        public int awakeCount;

        [SerializeField]
        public int Level { get; set; }

        [SerializeField]
        private Texture2D? icon;

        public Texture2D? Icon { get => icon; set => icon = value; }

        protected override void Awake() => awakeCount++;
    }
}
