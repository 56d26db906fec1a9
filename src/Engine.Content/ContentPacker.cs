/*
 * Reads a folder of hand-written content and assembles a package from it. Pack runs Prepare and
 * then has the PackageBuilder write the result; Prepare passes one builder through a series of
 * readers, and that builder is the state they share. ReadBundles does the largest share: for each
 * declaration it fills a BundleWriter through AddAsset, which picks the handling by file suffix,
 * and hands the finished writer to the builder. The remaining readers add scripts, build scenes,
 * loose files and checked settings files. JSON passes through ParseObject or NormalizeJson where
 * it needs lenient parsing and an error that names its file.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets.Codecs;
using Engine.Assets.Format;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Assets.Building;

/// <summary>
/// Turns a content folder into a package (layout in tools/Packer/README.md): bundles declared by "bundle.json" files
/// under "bundles/", scripts under "lua/", the build list from "scenes/", loose files from "files/" and the version
/// from "package.json". Files are visited in sorted order, so the package depends only on the content. Fails with a
/// <see cref="ContentException"/> naming the file at fault; the package folder is left as it was then.
/// </summary>
public static class ContentPacker
{
    /// <summary>
    /// Marks its folder as the root of a bundle. The name is matched with exact case, and the
    /// declaration itself is never packed.
    /// </summary>
    public const string BundleDeclaration = "bundle.json";
    /// <summary>
    /// Appended to the whole file name of an image or audio file, so the settings of "hero.png" are
    /// in "hero.png.import.json".
    /// </summary>
    public const string ImportSuffix = ".import.json";

    /// <summary>
    /// Lets hand-written files hold comments and trailing commas. Both disappear wherever the
    /// parsed tree is written out again with ToJsonString.
    /// </summary>
    private static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Builds the package of <paramref name="contentDir"/> into <paramref name="packageDir"/>.</summary>
    public static PackageLayout Pack(string contentDir, string packageDir, Action<string>? log = null)
    {
        // All content is read and checked before Build is given the package folder, so a
        // ContentException from a reader comes before any output.
        var builder = Prepare(contentDir);
        var layout = builder.Build(packageDir);
        log?.Invoke($"Packed {layout.BundleFiles.Count} bundles, {layout.ScriptBundleFiles.Count} script bundles and {layout.Files.Count} files into {layout.Root}");
        return layout;
    }

    /// <summary>Reads the content folder into a package builder, without writing anything.</summary>
    public static PackageBuilder Prepare(string contentDir)
    {
        // Made absolute because ReadMeshFont and ReadScenes decide whether a file lies inside the
        // content by comparing full paths by prefix.
        var root = Path.GetFullPath(contentDir);
        if (!Directory.Exists(root))
            throw new ContentException($"Content folder not found: {root}");
        var builder = new PackageBuilder();
        ReadPackageSettings(root, builder);
        ReadBundles(root, builder);
        ReadScripts(root, builder);
        // The one reader that insists on its input; the others return without adding anything when
        // their file or folder is absent.
        ReadScenes(root, builder);
        ReadLooseFiles(root, builder);
        ReadLayers(root, builder);
        ReadGraphics(root, builder);
        return builder;
    }

    /// <summary>
    /// Overrides the builder's own values only where the file holds a string. A missing file, a
    /// missing key or a value of another type, such as a version of 3 without quotes, leaves the
    /// builder's value in place.
    /// </summary>
    private static void ReadPackageSettings(string root, PackageBuilder builder)
    {
        var file = Path.Combine(root, "package.json");
        if (!File.Exists(file))
            return;
        var json = ParseObject(file);
        if (json["version"] is JsonValue v && v.TryGetValue<string>(out var version))
            builder.Version = version;
        if (json["manifestBundle"] is JsonValue m && m.TryGetValue<string>(out var manifest))
            builder.ManifestBundleName = manifest;
    }

    /// <summary>
    /// Makes one bundle per declaration, from the files in the declaration's folder and its
    /// subfolders, less those that belong to a nested bundle.
    /// </summary>
    private static void ReadBundles(string root, PackageBuilder builder)
    {
        var bundlesRoot = Path.Combine(root, "bundles");
        if (!Directory.Exists(bundlesRoot))
            return;
        // The search pattern follows the platform's case rules, so the name is compared again to
        // give the same set of bundles on each system.
        var declarations = SortedFiles(bundlesRoot, BundleDeclaration).Where(f => Path.GetFileName(f) == BundleDeclaration).ToArray();
        // The folders of all declarations are gathered before the loop, because deciding who owns
        // a file needs the nested bundles as well as the current one.
        var folders = declarations.Select(Path.GetDirectoryName).Select(d => d!).ToArray();
        foreach (var declaration in declarations)
        {
            var folder = Path.GetDirectoryName(declaration)!;
            var json = ParseObject(declaration);
            var name = json["name"] is JsonValue n && n.TryGetValue<string>(out var s) && s.Length > 0
                ? s.ToLowerInvariant()
                : throw new ContentException($"{declaration}: \"name\" is required.");
            // A missing key and a JSON null both arrive here as null and mean no dependencies.
            // Names are lower-cased in the same way as the bundle's own name above, so the two can
            // match.
            var dependencies = json["dependencies"] switch
            {
                null => [],
                JsonArray a => a.Select(d => d?.GetValue<string>().ToLowerInvariant() ?? string.Empty).ToArray(),
                _ => throw new ContentException($"{declaration}: \"dependencies\" must be an array of bundle names."),
            };
            // Unlike the name, the variant keeps its case, and a value that is not a string counts
            // as none.
            var variant = json["variant"] is JsonValue v && v.TryGetValue<string>(out var vs) ? vs : null;
            var writer = new BundleWriter(name);
            foreach (var file in SortedFiles(folder, "*"))
            {
                // Files of a nested bundle folder belong to that bundle.
                var owner = folders.Where(f => file.StartsWith(f + Path.DirectorySeparatorChar, StringComparison.Ordinal)).MaxBy(f => f.Length);
                // The longest matching folder wins. With declarations in "ui" and "ui/icons", a
                // file in "ui/icons" matches both but is packed only with "ui/icons". The
                // separator added to each folder keeps "ui" from claiming files in "ui2".
                if (owner != folder || IsSkipped(file))
                    continue;
                // The path is taken from "bundles/", not from the bundle's own folder:
                // "bundles/ui/hero.png" becomes "assets/ui/hero.png". Moving or renaming a bundle
                // folder therefore changes the asset paths by which its content is found.
                var assetPath = "assets/" + Relative(bundlesRoot, file);
                try
                {
                    AddAsset(writer, assetPath, file, root);
                }
                catch (Exception e) when (e is ArgumentException or FormatException or JsonException or InvalidOperationException or IOException)
                {
                    // ContentException is not in the filter above, so an error that already names
                    // its file passes through without a second prefix.
                    throw new ContentException($"{file}: {e.Message}", e);
                }
            }
            try
            {
                // The writer is handed over once its folder has been read. A refusal here concerns
                // the bundle as a whole, so the message names the declaration rather than an asset
                // file.
                builder.AddBundle(writer, dependencies, variant);
            }
            catch (ArgumentException e)
            {
                throw new ContentException($"{declaration}: {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// Import sidecars are read beside the image or audio file they describe, so they must not
    /// become assets themselves. Only the file's own name is tested for a leading dot, not the
    /// folders above it.
    /// </summary>
    private static bool IsSkipped(string file)
    {
        var name = Path.GetFileName(file);
        return name == BundleDeclaration || name.StartsWith('.') || name.EndsWith(ImportSuffix, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Adds one content file of the content folder <paramref name="root"/> as an asset, by its extension.</summary>
    internal static void AddAsset(BundleWriter writer, string assetPath, string file, string root)
    {
        // Used only to choose a branch. The path goes on in its own case, and NormalizePath makes
        // the stored form lower-case.
        var lower = assetPath.ToLowerInvariant();
        var bytes = File.ReadAllBytes(file);
        // Drops the last five characters, so "Glow.mat.json" is stored as "Glow.mat". Call it only
        // in branches whose suffix ends in ".json", as it does not look at what it cuts off.
        string StripJson() => assetPath[..^".json".Length];
        // No suffix tested in this chain is the ending of another, so the order of the branches
        // does not affect the choice; keep that true when adding one. A ".json" file that matches
        // none of them, such as "table.json", reaches the last branch and is stored as raw bytes
        // under its full name.
        if (lower.EndsWith(".mat.json", StringComparison.Ordinal))
        {
            // Checks that a shader is named, not that a shader of that name exists.
            if (ParseObject(file)["shader"] is not JsonValue shader || !shader.TryGetValue<string>(out var shaderName) || shaderName.Length == 0)
                throw new ContentException($"{file}: a material needs \"shader\" (the shader's name).");
            // The object name is cut from the path before lower-casing, so "Glow.mat.json" gives
            // the object "Glow" under a path ending in "glow.mat". Assets added through the
            // writer's own methods take their object name from the lower-cased path instead.
            writer.AddEncoded(BundleWriter.NormalizePath(StripJson()), new EncodedObject(AssetKind.Material, ObjectName(StripJson()), NormalizeJson(bytes, file), ReadOnlyMemory<byte>.Empty));
        }
        else if (lower.EndsWith(".anim.json", StringComparison.Ordinal))
            writer.AddEncoded(BundleWriter.NormalizePath(StripJson()), Reencode(new AnimationClipCodec(), new AnimationClipEncoder(), StripJson(), NormalizeJson(bytes, file)));
        else if (lower.EndsWith(".controller.json", StringComparison.Ordinal) || lower.EndsWith(".overridecontroller.json", StringComparison.Ordinal))
        {
            var json = ParseObject(file);
            try
            {
                // Called only for the FormatException it throws on a bad controller; the result is
                // dropped, and what gets stored is the parsed JSON itself.
                AnimatorControllerCodec.Read(json, file, null);
            }
            catch (FormatException e)
            {
                throw new ContentException(e.Message, e);
            }
            writer.AddEncoded(BundleWriter.NormalizePath(StripJson()), new EncodedObject(AssetKind.AnimatorController, ObjectName(StripJson()), json.ToJsonString(), ReadOnlyMemory<byte>.Empty));
        }
        else if (lower.EndsWith(".timeline.json", StringComparison.Ordinal))
        {
            // Track and clip types may be the client's, which the packer does not load: they are checked when the sequence loads.
            var json = ParseObject(file);
            try
            {
                Engine.Timeline.TimelineJson.Read(json, file, null, build: false);
            }
            catch (FormatException e)
            {
                throw new ContentException(e.Message, e);
            }
            writer.AddEncoded(BundleWriter.NormalizePath(StripJson()), new EncodedObject(AssetKind.Timeline, ObjectName(StripJson()), json.ToJsonString(), ReadOnlyMemory<byte>.Empty));
        }
        else if (lower.EndsWith(".mesh.json", StringComparison.Ordinal))
            writer.Add(StripJson(), MeshJson.Read(ParseObject(file), file));
        else if (lower.EndsWith(".meshfont.json", StringComparison.Ordinal))
            writer.AddEncoded(BundleWriter.NormalizePath(StripJson()), ReadMeshFont(file, root, ObjectName(StripJson())));
        else if (lower.EndsWith(".mixer.json", StringComparison.Ordinal))
        {
            try
            {
                writer.AddMixer(StripJson(), Encoding.UTF8.GetString(bytes));
            }
            catch (FormatException e)
            {
                // AddMixer is not told the file, so the name is added here. The new
                // ContentException then passes ReadBundles' filter without being wrapped again.
                throw new ContentException($"{file}: {e.Message}", e);
            }
        }
        else if (lower.EndsWith(".asset.json", StringComparison.Ordinal))
        {
            var json = ParseObject(file);
            var type = json["type"] is JsonValue t && t.TryGetValue<string>(out var ts) && ts.Length > 0
                ? ts
                : throw new ContentException($"{file}: a settings asset needs \"type\" (the registered type name) and \"data\".");
            // Missing or null "data" is stored as an empty object. The type name is only required
            // to be present here; it is not looked up.
            writer.AddSettings(StripJson(), type, (json["data"] ?? new JsonObject()).ToJsonString());
        }
        else if (lower.EndsWith(".prefab.json", StringComparison.Ordinal))
            writer.AddTemplate(StripJson(), CheckedSceneJson(bytes, file));
        else if (lower.EndsWith(".scene.json", StringComparison.Ordinal))
            writer.AddScene(StripJson(), CheckedSceneJson(bytes, file));
        else if (lower.EndsWith(".png", StringComparison.Ordinal) || lower.EndsWith(".jpg", StringComparison.Ordinal) || lower.EndsWith(".jpeg", StringComparison.Ordinal)
                 || lower.EndsWith(".tga", StringComparison.Ordinal) || lower.EndsWith(".bmp", StringComparison.Ordinal))
            writer.AddImage(assetPath, bytes, ReadTextureImport(file));
        else if (lower.EndsWith(".ttf", StringComparison.Ordinal) || lower.EndsWith(".otf", StringComparison.Ordinal) || lower.EndsWith(".ttc", StringComparison.Ordinal))
            writer.AddFont(assetPath, bytes);
        else if (lower.EndsWith(".shader", StringComparison.Ordinal))
            writer.AddShader(assetPath, Encoding.UTF8.GetString(bytes), ContentIncludes(root), Relative(root, file));
        else if (lower.EndsWith(".compute", StringComparison.Ordinal))
            writer.AddComputeShader(assetPath, Encoding.UTF8.GetString(bytes), ContentIncludes(root), Relative(root, file));
        else if (lower.EndsWith(".mp4", StringComparison.Ordinal) || lower.EndsWith(".webm", StringComparison.Ordinal)
                 || lower.EndsWith(".mkv", StringComparison.Ordinal) || lower.EndsWith(".mov", StringComparison.Ordinal))
            writer.AddVideo(assetPath, bytes);
        else if (lower.EndsWith(".wav", StringComparison.Ordinal) || lower.EndsWith(".ogg", StringComparison.Ordinal) || lower.EndsWith(".mp3", StringComparison.Ordinal))
            writer.AddAudio(assetPath, bytes, ReadAudioImport(file));
        else
            writer.AddBytes(assetPath, bytes);
    }

    /// <summary>
    /// A distance-field font from its description: <c>font</c> (a font file beside it, inside the content folder),
    /// <c>samplingSize</c>, <c>padding</c>, <c>atlasSize</c>, <c>characters</c> ("dynamic", the default, or a text file
    /// beside it holding the characters of a static font), <c>fallbacks</c> (fonts tried for characters it lacks, in
    /// order: an asset name of this bundle, or { <c>bundle</c>, <c>asset</c> }).
    /// </summary>
    private static EncodedObject ReadMeshFont(string file, string root, string name)
    {
        // Builds the font once to prove that the settings and the font file work together, then
        // stores the settings as metadata and the font file's bytes unchanged as data.
        var json = ParseObject(file);
        string Beside(string key)
        {
            var relative = json[key] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0
                ? s
                : throw new ContentException($"{file}: \"{key}\" must name a file.");
            // GetFullPath resolves any ".." first, so "../shared/a.ttf" is accepted as long as the
            // result is still below the content folder. The separator in the test below keeps a
            // sibling such as "content2" from passing as "content".
            var path = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, relative));
            if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new ContentException($"{file}: \"{key}\" '{relative}' lies outside the content folder.");
            if (!File.Exists(path))
                throw new ContentException($"{file}: the file '{relative}' it names does not exist.");
            return path;
        }
        int Number(string key, int fallback, int min, int max)
        {
            // A missing key and a JSON null both give the fallback.
            if (json[key] is null)
                return fallback;
            // A fraction such as 48.5 or a quoted "48" is not read as an int and ends in the error
            // below.
            if (json[key] is JsonValue v && v.TryGetValue<int>(out var n) && n >= min && n <= max)
                return n;
            throw new ContentException($"{file}: \"{key}\" must be a whole number from {min} to {max}.");
        }
        var fontFile = Beside("font");
        var samplingSize = Number("samplingSize", 48, 4, 512);
        var padding = Number("padding", 5, 0, 64);
        // The lower bound depends on the two values read above, so they must come first. With the
        // defaults it is 48 * 2 + 5 * 4 = 116: an atlasSize of 115 is refused and 116 is accepted.
        var atlasSize = Number("atlasSize", 1024, samplingSize * 2 + padding * 4, 8192);
        string? characters = null;
        // Null characters mean a dynamic font. Any string other than exactly "dynamic" is taken as
        // a file name, so "Dynamic" would be looked for as a file. Line breaks are removed from
        // the text so that they do not count as characters of the font; spaces stay.
        if (json["characters"] is JsonValue c && c.TryGetValue<string>(out var mode) && mode != "dynamic")
            characters = File.ReadAllText(Beside("characters")).Replace("\r", string.Empty).Replace("\n", string.Empty);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(fontFile);
        }
        catch (IOException e)
        {
            // Beside has found that the file exists, but reading it can still fail, for example
            // while another process holds it locked.
            throw new ContentException($"{file}: the font '{fontFile}' cannot be read ({e.Message}).", e);
        }
        var font = SdfFont.TryCreate(bytes, name, samplingSize, padding, atlasSize, characters)
            ?? throw new ContentException($"{file}: the font '{fontFile}' is not a readable TrueType or OpenType file.");
        var meta = SdfFontEncoder.Settings(font);
        var fallbacks = new JsonArray();
        // Anything other than an array counts as an empty list, while a bad element inside an
        // array fails the build. Order is kept, since it is the order in which the fonts are
        // tried.
        foreach (var node in json["fallbacks"] as JsonArray ?? [])
        {
            // A plain string, or an object without a "bundle" string, gives a reference with a
            // null bundle. Whether the named font exists is not checked here.
            fallbacks.Add(node switch
            {
                JsonValue v when v.TryGetValue<string>(out var asset) && asset.Length > 0 => SdfFontEncoder.Reference(null, asset),
                JsonObject o when o["asset"] is JsonValue a && a.TryGetValue<string>(out var asset) && asset.Length > 0
                    => SdfFontEncoder.Reference(o["bundle"] is JsonValue b && b.TryGetValue<string>(out var bundle) ? bundle : null, asset),
                _ => throw new ContentException($"{file}: each of \"fallbacks\" is an asset name or {{ \"bundle\", \"asset\" }}."),
            });
        }
        meta["fallbacks"] = fallbacks;
        return new EncodedObject(AssetKind.SdfFont, name, meta.ToJsonString(), bytes);
    }

    /// <summary>Included shader files, by their path below the content folder (the include code keeps paths inside it).</summary>
    private static ShaderIncludeResolver ContentIncludes(string root) => path =>
    {
        // The path is relative to the content folder because AddAsset passes the shader's own
        // content-relative path as the source path, not its "assets/" path. Null reports that
        // there is no such file.
        var file = Path.Combine(root, path);
        return File.Exists(file) ? File.ReadAllText(file) : null;
    };

    /// <summary>
    /// Removes the folder and the last extension: "assets/ui/Glow.mat" gives "Glow". A name whose
    /// only dot comes first is kept whole.
    /// </summary>
    private static string ObjectName(string path)
    {
        var fileName = Path.GetFileName(path);
        var dot = fileName.LastIndexOf('.');
        return dot > 0 ? fileName[..dot] : fileName;
    }

    /// <summary>Decodes hand-written metadata with the codec (checking it) and stores the encoder's form of the result.</summary>
    private static EncodedObject Reencode(AssetCodec codec, AssetEncoder encoder, string path, string meta)
    {
        var name = ObjectName(path);
        var asset = codec.Decode(new RawObject(codec.Kind, name, meta, []), new DecodeContext(path, null));
        // The naming callback returns null for every asset, so this route cannot record references
        // to other assets by name. It suits only kinds that need none.
        return encoder.Encode(asset, new EncodeContext(name, [asset], _ => null));
    }

    /// <summary>
    /// Normalizing has to come first: the check parses the text without the lenient options, so a
    /// comment left in it would fail there. The text returned is the same one that was checked.
    /// </summary>
    private static string CheckedSceneJson(byte[] bytes, string file)
    {
        var json = NormalizeJson(bytes, file);
        ParticleFieldCheck.Check(JsonNode.Parse(json), file);
        return json;
    }

    /// <summary>
    /// Returns compact JSON without comments or trailing commas, and accepts any root value except
    /// null. The exception for null is thrown inside the try but is not a JsonException, so it
    /// leaves unchanged.
    /// </summary>
    private static string NormalizeJson(byte[] bytes, string file)
    {
        try
        {
            return JsonNode.Parse(bytes, documentOptions: jsonOptions)?.ToJsonString() ?? throw new ContentException($"{file}: the file holds JSON null.");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: not valid JSON ({e.Message}).", e);
        }
    }

    /// <summary>
    /// Stricter than NormalizeJson about the root: an array, a plain value or null is refused, so
    /// callers can index the result by key without a check.
    /// </summary>
    private static JsonObject ParseObject(string file)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllBytes(file), documentOptions: jsonOptions) as JsonObject
                ?? throw new ContentException($"{file}: must hold a JSON object.");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: not valid JSON ({e.Message}).", e);
        }
    }

    /// <summary>
    /// Without a sidecar the defaults of TextureImport apply. With one, keys it leaves out take the
    /// fallback given on each line.
    /// </summary>
    private static TextureImport ReadTextureImport(string imageFile)
    {
        var import = new TextureImport();
        var sidecar = imageFile + ImportSuffix;
        if (!File.Exists(sidecar))
            return import;
        var json = ParseObject(sidecar);
        import.mipmaps = MetaJson.Bool(json, "mipmaps", import.mipmaps);
        import.linear = MetaJson.Bool(json, "linear");
        import.readable = MetaJson.Bool(json, "readable", import.readable);
        import.filterMode = MetaJson.Enum(json, "filterMode", import.filterMode);
        // Read before the two axes because it is their fallback: "wrapMode" alone sets both, and
        // "wrapModeU" or "wrapModeV" then overrides one.
        var wrap = MetaJson.Enum(json, "wrapMode", TextureWrapMode.Repeat);
        import.wrapModeU = MetaJson.Enum(json, "wrapModeU", wrap);
        import.wrapModeV = MetaJson.Enum(json, "wrapModeV", wrap);
        import.anisoLevel = MetaJson.Int(json, "aniso", 1);
        // An unnamed sprite gets an empty name, which AddImage replaces with the image's file name
        // without its extension.
        if (json["sprite"] is JsonObject single)
            import.sprites.Add(ReadSprite(single, string.Empty));
        // May be combined with "sprite". The single one is then added first, and the list follows
        // in file order, which is also the order of the sub-assets.
        if (json["sprites"] is JsonArray sprites)
            foreach (var s in sprites)
                import.sprites.Add(ReadSprite(s as JsonObject ?? throw new ContentException($"{sidecar}: a sprite must be an object."), null));
        return import;
    }

    private static SpriteImport ReadSprite(JsonObject json, string? defaultName)
    {
        var sprite = new SpriteImport
        {
            name = MetaJson.String(json, "name", defaultName ?? string.Empty),
            pivot = MetaJson.Vector2(json, "pivot", new System.Numerics.Vector2(0.5f, 0.5f)),
            pixelsPerUnit = MetaJson.Float(json, "pixelsPerUnit", 100f),
        };
        // An absent rect keeps SpriteImport's default. AddImage takes the whole image when the
        // rect has no positive width and height.
        if (json["rect"] is not null)
            sprite.rect = MetaJson.Rect(json, "rect");
        if (json["border"] is not null)
            sprite.border = MetaJson.Vector4(json["border"], "border");
        return sprite;
    }

    /// <summary>
    /// The load type is the one setting read from an audio sidecar; no sidecar and no "loadType"
    /// key both give DecompressOnLoad.
    /// </summary>
    private static AudioClipLoadType ReadAudioImport(string audioFile)
    {
        var sidecar = audioFile + ImportSuffix;
        return File.Exists(sidecar) ? MetaJson.Enum(ParseObject(sidecar), "loadType", AudioClipLoadType.DecompressOnLoad) : AudioClipLoadType.DecompressOnLoad;
    }

    private static void ReadScripts(string root, PackageBuilder builder)
    {
        var luaRoot = Path.Combine(root, "lua");
        if (!Directory.Exists(luaRoot))
            return;
        foreach (var file in SortedFiles(luaRoot, "*.lua"))
        {
            if (Path.GetFileName(file).StartsWith('.'))
                continue;
            try
            {
                // Scripts are named by their path below "lua/", extension included:
                // "lua/ui/menu.lua" is added as "ui/menu.lua".
                builder.AddScript(Relative(luaRoot, file), File.ReadAllBytes(file));
            }
            catch (ArgumentException e)
            {
                throw new ContentException($"{file}: {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// Adds the build scenes in the order of the list, not in sorted order, because the position in
    /// the list is the scene's number.
    /// </summary>
    private static void ReadScenes(string root, PackageBuilder builder)
    {
        var scenesRoot = Path.Combine(root, "scenes");
        var listFile = Path.Combine(scenesRoot, "scenes.json");
        if (!File.Exists(listFile))
            throw new ContentException($"{listFile}: the build list is required; it names the scene files in order, scene 0 first.");
        JsonArray list;
        try
        {
            list = JsonNode.Parse(File.ReadAllBytes(listFile), documentOptions: jsonOptions)?["scenes"] as JsonArray
                ?? throw new ContentException($"{listFile}: must be {{ \"scenes\": [\"boot.scene.json\", ...] }}.");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{listFile}: not valid JSON ({e.Message}).", e);
        }
        if (list.Count == 0)
            throw new ContentException($"{listFile}: the build list is empty; scene 0 is missing.");
        foreach (var node in list)
        {
            // A null element becomes an empty name, which resolves to the scenes folder itself and
            // so fails the test below.
            var fileName = node?.GetValue<string>() ?? string.Empty;
            var file = Path.GetFullPath(Path.Combine(scenesRoot, fileName));
            // Files in subfolders of "scenes/" are allowed; a path that climbs out with ".." is
            // reported in the same way as a missing file.
            if (!file.StartsWith(scenesRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
                throw new ContentException($"{listFile}: scene file '{fileName}' does not exist in {scenesRoot}.");
            var name = Path.GetFileName(file);
            // The order of the suffixes matters: "boot.scene.json" loses ".json", then ".scene",
            // and leaves "boot". The other way round, it would stop at "boot.scene". Subfolders
            // are not part of the name.
            foreach (var suffix in new[] { ".json", ".scene" })
                if (name.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
                    name = name[..^suffix.Length];
            try
            {
                builder.AddBuildScene(name, CheckedSceneJson(File.ReadAllBytes(file), file));
            }
            catch (ArgumentException e)
            {
                throw new ContentException($"{file}: {e.Message}", e);
            }
        }
    }

    /// <summary>The layer table, checked here so a bad one fails the build rather than the boot.</summary>
    private static void ReadLayers(string root, PackageBuilder builder) =>
        ReadCheckedFile(root, builder, LayerTable.FileName, bytes => LayerTable.Parse(bytes));

    /// <summary>The package's pipeline choice, checked here so a malformed one fails the build rather than the boot.</summary>
    private static void ReadGraphics(string root, PackageBuilder builder) =>
        ReadCheckedFile(root, builder, PackageGraphics.FileName, bytes => PackageGraphics.Parse(bytes));

    /// <summary>Copies an optional top-level settings file into the package after <paramref name="check"/> accepts it.</summary>
    private static void ReadCheckedFile(string root, PackageBuilder builder, string fileName, Action<byte[]> check)
    {
        var file = Path.Combine(root, fileName);
        if (!File.Exists(file))
            return;
        var bytes = File.ReadAllBytes(file);
        try
        {
            // Run only for the FormatException it may throw; whatever it parses is discarded.
            check(bytes);
        }
        catch (FormatException e)
        {
            throw new ContentException($"{file}: {e.Message}.", e);
        }
        // The file goes in byte for byte as written, not in a normalized form.
        builder.AddFile(fileName, bytes);
    }

    private static void ReadLooseFiles(string root, PackageBuilder builder)
    {
        var filesRoot = Path.Combine(root, "files");
        if (!Directory.Exists(filesRoot))
            return;
        // The "files/" prefix is dropped, so "files/data/a.bin" is added as "data/a.bin". Files
        // whose own name starts with a dot are left out.
        foreach (var file in SortedFiles(filesRoot, "*"))
            if (!Path.GetFileName(file).StartsWith('.'))
                builder.AddFile(Relative(filesRoot, file), File.ReadAllBytes(file));
    }

    /// <summary>
    /// Includes subfolders. GetFiles promises no order, so the paths are sorted by ordinal
    /// comparison, which does not vary with the machine's culture.
    /// </summary>
    private static string[] SortedFiles(string folder, string pattern) =>
        Directory.GetFiles(folder, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Package and asset paths use "/" on every platform, so the separators Windows returns are
    /// replaced.
    /// </summary>
    private static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');
}
