using System.Text;
using Engine.Assets.Codecs;
using Engine.Assets.Format;
using Engine.Rendering;

namespace Engine.Assets.Building;

/// <summary>
/// Builds one bundle file in memory: add assets under their asset paths (stored lower-case, "/" separated), then
/// write. The output depends only on what was added, not on the order or the time. Used by the Packer and by
/// tests to make fixtures. Not thread-safe; adding asset objects encodes them at once.
/// </summary>
public sealed class BundleWriter
{
    private readonly Dictionary<string, EncodedObject[]> entries = new(StringComparer.Ordinal);
    private readonly Dictionary<Object, string> added = new(ReferenceEqualityComparer.Instance);

    public BundleWriter(string bundleName)
    {
        if (string.IsNullOrWhiteSpace(bundleName))
            throw new ArgumentException("A bundle needs a name.", nameof(bundleName));
        BundleName = bundleName;
    }

    public string BundleName { get; }

    /// <summary>The stored asset paths so far, sorted.</summary>
    public IReadOnlyList<string> AssetNames => entries.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>The stored form of an asset path: lower-case, forward slashes, no leading slash.</summary>
    public static string NormalizePath(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        var path = assetPath.Replace('\\', '/').TrimStart('/').ToLowerInvariant();
        if (path.Length == 0 || path.EndsWith('/') || path.Contains("//", StringComparison.Ordinal))
            throw new ArgumentException($"'{assetPath}' is not a usable asset path.", nameof(assetPath));
        if (Encoding.UTF8.GetByteCount(path) > BundleLayout.MaxNameBytes)
            throw new ArgumentException($"Asset path '{assetPath}' is longer than {BundleLayout.MaxNameBytes} bytes.", nameof(assetPath));
        return path;
    }

    /// <summary>A text asset of the UTF-8 bytes of <paramref name="text"/>.</summary>
    public BundleWriter AddText(string assetPath, string text) => AddBytes(assetPath, Encoding.UTF8.GetBytes(text));

    /// <summary>A text asset of raw bytes (script sources, binary tables).</summary>
    public BundleWriter AddBytes(string assetPath, byte[] bytes)
    {
        var path = NormalizePath(assetPath);
        return AddEncoded(path, new EncodedObject(AssetKind.TextAsset, ObjectName(path), string.Empty, bytes.ToArray()));
    }

    /// <summary>
    /// An image file (PNG, JPEG...) stored as it is and decoded at load, with its sprites as sub-assets. Fails with
    /// an <see cref="ArgumentException"/> when the data is not an image or a sprite does not fit it.
    /// </summary>
    public BundleWriter AddImage(string assetPath, byte[] imageFile, TextureImport? import = null)
    {
        ArgumentNullException.ThrowIfNull(imageFile);
        var path = NormalizePath(assetPath);
        import ??= new TextureImport();
        if (!ImageCodec.TryDecode(imageFile, out var image, out var error))
            throw new ArgumentException($"'{assetPath}' is not a readable image ({error}).");
        var objects = new List<EncodedObject> { Texture2DEncoder.EncodeImage(ObjectName(path), imageFile.ToArray(), import.Settings) };
        if (import.sprites.Count > 0)
        {
            // Sprites are checked against a texture of the image's size, as the loader will see it.
            var probe = new Texture2D(image.Width, image.Height, image.Format, false);
            foreach (var s in import.sprites)
            {
                var rect = s.rect.width > 0 && s.rect.height > 0 ? s.rect : new Rect(0, 0, image.Width, image.Height);
                var sprite = Sprite.Create(probe, rect, s.pivot, s.pixelsPerUnit, 0, SpriteMeshType.FullRect, s.border);
                var spriteName = s.name.Length > 0 ? s.name : Path.GetFileNameWithoutExtension(path);
                objects.Add(new SpriteEncoder().Encode(sprite, new EncodeContext(spriteName, [probe], _ => null)));
            }
        }
        return AddEncoded(path, objects.ToArray());
    }

    /// <summary>A texture made in code (its raw data is stored) with sprites of it as sub-assets.</summary>
    public BundleWriter AddTexture(string assetPath, Texture2D texture, params Sprite[] sprites)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var path = NormalizePath(assetPath);
        var members = new List<Object> { texture };
        foreach (var s in sprites)
        {
            if (!ReferenceEquals(s.texture, texture))
                throw new ArgumentException($"Sprite '{s.name}' is not of texture '{texture.name}'.");
            members.Add(s);
        }
        var objects = new EncodedObject[members.Count];
        for (var i = 0; i < members.Count; i++)
        {
            var objName = i == 0 ? ObjectName(path) : members[i].name;
            objects[i] = AssetEncoders.For(members[i].GetType())!.Encode(members[i], new EncodeContext(objName, members, NameAsset));
        }
        AddEncoded(path, objects);
        added[texture] = path;
        return this;
    }

    /// <summary>
    /// Meshes stored as one entry, as a model file holds them: the first is the main asset, the others its
    /// sub-assets; each keeps its own name.
    /// </summary>
    public BundleWriter AddMeshes(string assetPath, params Mesh[] meshes)
    {
        ArgumentNullException.ThrowIfNull(meshes);
        if (meshes.Length == 0)
            throw new ArgumentException("At least one mesh is needed.", nameof(meshes));
        var path = NormalizePath(assetPath);
        var objects = new EncodedObject[meshes.Length];
        for (var i = 0; i < meshes.Length; i++)
            objects[i] = AssetEncoders.For(typeof(Mesh))!.Encode(meshes[i], new EncodeContext(meshes[i].name, meshes, NameAsset));
        AddEncoded(path, objects);
        added[meshes[0]] = path;
        return this;
    }

    /// <summary>A font file (TrueType, OpenType or a collection).</summary>
    public BundleWriter AddFont(string assetPath, byte[] fontFile, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(fontFile);
        if (!Font.LooksLikeFontFile(fontFile))
            throw new ArgumentException($"'{assetPath}' is not a TrueType or OpenType file.");
        var path = NormalizePath(assetPath);
        return Add(path, new Font(Path.GetFileNameWithoutExtension(path), fontFile.ToArray()) { faceIndex = faceIndex });
    }

    /// <summary>
    /// Shader source in the engine's shader format; it is parsed now, so a faulty source fails here. Its <c>#include</c>
    /// lines are inlined from <paramref name="includes"/>, relative to <paramref name="sourcePath"/> (default: the asset path).
    /// </summary>
    public BundleWriter AddShader(string assetPath, string source, ShaderIncludeResolver? includes = null, string? sourcePath = null)
    {
        var path = NormalizePath(assetPath);
        var expanded = ShaderIncludes.Expand(source, sourcePath ?? path, includes);
        return Add(path, Shader.Parse(expanded.Text, Path.GetFileNameWithoutExtension(path), expanded.Files));
    }

    /// <summary>Compute shader source (COMPUTE_FORMAT.md), parsed now, with its includes inlined as for <see cref="AddShader"/>.</summary>
    public BundleWriter AddComputeShader(string assetPath, string source, ShaderIncludeResolver? includes = null, string? sourcePath = null)
    {
        var path = NormalizePath(assetPath);
        var expanded = ShaderIncludes.Expand(source, sourcePath ?? path, includes);
        return Add(path, ComputeShader.Parse(expanded.Text, Path.GetFileNameWithoutExtension(path), expanded.Files));
    }

    /// <summary>
    /// A video file (MP4, WebM, Matroska, QuickTime), probed now with the FFmpeg libraries: a file they cannot decode
    /// fails with an <see cref="ArgumentException"/>. Without the libraries the clip is stored unprobed and the player
    /// reads its facts when it first prepares it.
    /// </summary>
    public BundleWriter AddVideo(string assetPath, byte[] videoFile)
    {
        ArgumentNullException.ThrowIfNull(videoFile);
        var path = NormalizePath(assetPath);
        var extension = Path.GetExtension(path);
        var info = default(Engine.Video.VideoInfo);
        if (Engine.Video.VideoDecoder.LibrariesAvailable)
        {
            var temp = Path.Combine(Path.GetTempPath(), "packer-video-" + Guid.NewGuid().ToString("N") + extension);
            try
            {
                File.WriteAllBytes(temp, videoFile);
                if (!Engine.Video.VideoDecoder.TryProbe(temp, out info, out var error))
                    throw new ArgumentException($"'{assetPath}' is not a playable video ({error}).");
            }
            finally
            {
                File.Delete(temp);
            }
        }
        return AddEncoded(path, VideoClipEncoder.Encode(ObjectName(path), extension, videoFile.ToArray(), info));
    }

    /// <summary>A WAV or Ogg Vorbis file, checked now.</summary>
    public BundleWriter AddAudio(string assetPath, byte[] audioFile, AudioClipLoadType loadType = AudioClipLoadType.DecompressOnLoad)
    {
        var path = NormalizePath(assetPath);
        AudioClip.FromFileData(path, audioFile);
        return AddEncoded(path, AudioClipEncoder.EncodeFile(ObjectName(path), audioFile.ToArray(), loadType));
    }

    /// <summary>An audio mixer from its JSON; a <see cref="FormatException"/> when the JSON is not a mixer.</summary>
    public BundleWriter AddMixer(string assetPath, string json)
    {
        var path = NormalizePath(assetPath);
        var mixer = AudioMixer.FromJson(ObjectName(path), json);
        return AddEncoded(path, new EncodedObject(AssetKind.AudioMixer, ObjectName(path), string.Empty, Encoding.UTF8.GetBytes(mixer.ToJson())));
    }

    /// <summary>A settings asset from its registered type name and its JSON data.</summary>
    public BundleWriter AddSettings(string assetPath, string typeName, string json)
    {
        var path = NormalizePath(assetPath);
        System.Text.Json.JsonDocument.Parse(json, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true }).Dispose();
        return AddEncoded(path, ScriptableObjectEncoder.EncodeJson(ObjectName(path), typeName, Encoding.UTF8.GetBytes(json)));
    }

    /// <summary>A template (prefab): an object tree in the scene file format with one root object.</summary>
    public BundleWriter AddTemplate(string assetPath, string sceneFormatJson)
    {
        var path = NormalizePath(assetPath);
        return AddEncoded(path, TemplateEncoder.EncodeJson(ObjectName(path), sceneFormatJson));
    }

    /// <summary>A scene in the scene file format, loadable by name once the bundle is loaded.</summary>
    public BundleWriter AddScene(string scenePath, string sceneJson)
    {
        var path = NormalizePath(scenePath);
        return AddEncoded(path, new EncodedObject(AssetKind.Scene, ObjectName(path), string.Empty, Encoding.UTF8.GetBytes(sceneJson)));
    }

    /// <summary>
    /// Any asset object the bundle format stores: text asset, texture, font, material, shader, mesh, audio clip,
    /// animation clip, settings asset, manifest, or a game object tree (stored as a template). Assets it refers to
    /// (a material's textures, a settings asset's or template's asset fields) must have been added to this writer
    /// before, or be loaded from a bundle.
    /// </summary>
    public BundleWriter Add(string assetPath, Object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is Texture2D texture)
            return AddTexture(assetPath, texture);
        var path = NormalizePath(assetPath);
        var codec = AssetEncoders.For(asset.GetType());
        if (codec is null || asset is Sprite)
            throw new ArgumentException($"{asset.GetType().Name} is not stored as a bundle asset on its own.");
        AddEncoded(path, codec.Encode(asset, new EncodeContext(ObjectName(path), [asset], NameAsset)));
        added[asset] = path;
        return this;
    }

    internal BundleWriter AddEncoded(string path, params EncodedObject[] objects)
    {
        if (!entries.TryAdd(path, objects))
            throw new ArgumentException($"Bundle '{BundleName}' already has an asset '{path}'.");
        return this;
    }

    private static string ObjectName(string path)
    {
        var fileName = path[(path.LastIndexOf('/') + 1)..];
        var dot = fileName.LastIndexOf('.');
        return dot > 0 ? fileName[..dot] : fileName;
    }

    private AssetReference? NameAsset(Object asset)
    {
        if (added.TryGetValue(asset, out var path))
            return new AssetReference(null, path);
        return AssetOrigins.TryGetName(asset, out var bundle, out var assetName) ? new AssetReference(bundle, assetName) : null;
    }

    /// <summary>The bundle file's bytes.</summary>
    public byte[] ToArray()
    {
        using var output = new MemoryStream();
        WriteTo(output);
        return output.ToArray();
    }

    public void WriteTo(Stream output)
    {
        var rows = entries.Select(e =>
        {
            var (blob, checksum) = BundleBlob.Write(e.Value);
            return new BundleFileWriter.Entry(e.Key, e.Value[0].Kind, e.Value.Length > 1 ? BundleLayout.EntryHasSubAssets : 0, blob, checksum);
        });
        BundleFileWriter.Write(output, BundleName, rows);
    }

    /// <summary>Writes the bundle file, creating its folder.</summary>
    public void Save(string filePath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (folder is not null)
            Directory.CreateDirectory(folder);
        File.WriteAllBytes(filePath, ToArray());
    }
}
