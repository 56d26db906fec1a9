using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Serialization;

namespace Engine.Rendering;

/// <summary>
/// The package's pipeline choice, "graphics.json": the default render-pipeline asset, the quality levels (each may
/// name its own pipeline asset) and the active level. Assets are named as <c>{ "bundle": ..., "asset": ... }</c> and
/// loaded, with their bundle's dependencies, before scene 0 wakes. Without the file the built-in pipeline renders; a
/// bad file or a missing asset is one error and the built-in pipeline. Main thread.
/// </summary>
/// <example>
/// { "defaultRenderPipeline": { "bundle": "pipeline", "asset": "pipeline_perfect.asset" },
///   "qualityLevels": [ { "name": "Perfect", "renderPipeline": { "bundle": "pipeline", "asset": "pipeline_perfect.asset" }, "vSyncCount": 1 } ],
///   "activeLevel": 0 }
/// </example>
public static class PackageGraphics
{
    public const string FileName = "graphics.json";

    private const string BundleFolder = "AssetBundle";
    private const string ManifestBundle = "AssetBundle";
    private const string ManifestAsset = "AssetBundleManifest";

    /// <summary>The file's shape, checked without loading anything (the Packer's check).</summary>
    /// <exception cref="FormatException">Not the format above; the message names the member.</exception>
    public static JsonObject Parse(ReadOnlySpan<byte> json)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json.ToArray(), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new FormatException($"not valid JSON ({e.Message})", e);
        }
        if (root is not JsonObject file)
            throw new FormatException("must be a JSON object");
        if (file["defaultRenderPipeline"] is { } pipeline)
            Reference(pipeline, "defaultRenderPipeline");
        if (file["qualityLevels"] is { } levels)
        {
            if (levels is not JsonArray array || array.Count == 0)
                throw new FormatException("\"qualityLevels\" must be a non-empty array");
            for (var i = 0; i < array.Count; i++)
            {
                if (array[i] is not JsonObject level)
                    throw new FormatException($"\"qualityLevels\"[{i}] must be an object");
                if (level["renderPipeline"] is { } levelPipeline)
                    Reference(levelPipeline, $"qualityLevels[{i}].renderPipeline");
            }
            var active = file["activeLevel"] is JsonValue v && v.TryGetValue<int>(out var a) ? a : 0;
            if (active < 0 || active >= array.Count)
                throw new FormatException($"\"activeLevel\" {active} is not one of the {array.Count} levels");
        }
        return file;
    }

    /// <summary>Applies the package's file, if it has one; failures are logged once and leave the built-in pipeline.</summary>
    internal static void Apply(string packageFolder)
    {
        var path = Path.Combine(packageFolder, FileName);
        if (!File.Exists(path))
            return;
        var bundles = new Loader(packageFolder);
        try
        {
            var file = Parse(File.ReadAllBytes(path));
            var defaultPipeline = file["defaultRenderPipeline"] is { } p ? bundles.Pipeline(p) : null;
            if (file["qualityLevels"] is JsonArray levels)
            {
                var list = new List<QualityLevel>();
                foreach (var node in levels)
                {
                    var json = (JsonObject)node!.DeepClone();
                    var reference = json["renderPipeline"];
                    json.Remove("renderPipeline");
                    var level = new QualityLevel();
                    SceneJson.Populate(level, json.ToJsonString());
                    level.renderPipeline = reference is null ? null : bundles.Pipeline(reference);
                    list.Add(level);
                }
                QualitySettings.Configure(list, file["activeLevel"] is JsonValue v && v.TryGetValue<int>(out var a) ? a : 0);
            }
            GraphicsSettings.defaultRenderPipeline = defaultPipeline;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or InvalidOperationException or SceneJsonException)
        {
            Debug.LogError($"[PackageGraphics] {path}: {e.Message}; the built-in pipeline renders.");
        }
        finally
        {
            // The assets stay; the bundles close, as the manifest does, so the client's asset stack can open them itself
            // (a bundle left open here would make its own load fail as a second bundle of the same name).
            bundles.CloseAll();
        }
    }

    private static (string Bundle, string Asset) Reference(JsonNode node, string where) =>
        node is JsonObject o && o["bundle"] is JsonValue b && b.TryGetValue<string>(out var bundle) && bundle.Length > 0
            && o["asset"] is JsonValue a && a.TryGetValue<string>(out var asset) && asset.Length > 0
            ? (bundle, asset)
            : throw new FormatException($"\"{where}\" must be {{ \"bundle\": \"...\", \"asset\": \"...\" }}");

    /// <summary>Loads named bundles (dependencies first) through the package's manifest, once each.</summary>
    private sealed class Loader(string packageFolder)
    {
        private readonly List<AssetBundle> opened = [];
        private AssetBundleManifest? manifest;

        /// <summary>Unloads the bundles this loader opened, keeping the assets loaded from them.</summary>
        public void CloseAll()
        {
            foreach (var bundle in opened)
                bundle.Unload(false);
            opened.Clear();
        }

        public RenderPipelineAsset Pipeline(JsonNode reference)
        {
            var (bundleName, assetName) = Reference(reference, "renderPipeline");
            var bundle = Load(bundleName);
            return bundle.LoadAsset<RenderPipelineAsset>(assetName)
                ?? throw new InvalidOperationException($"bundle '{bundleName}' has no pipeline asset '{assetName}'");
        }

        private AssetBundle Load(string name)
        {
            if (Loaded(name) is { } known)
                return known;
            manifest ??= ReadManifest();
            foreach (var dependency in manifest.GetAllDependencies(name))
            {
                if (Loaded(dependency) is null)
                    Open(dependency);
            }
            return Open(name);
        }

        private AssetBundle Open(string name)
        {
            var hash = manifest!.GetAssetBundleHash(name);
            var file = Path.Combine(packageFolder, BundleFolder, $"{name}-{hash}");
            var bundle = AssetBundle.LoadFromFile(file) ?? throw new InvalidOperationException($"bundle '{name}' cannot be loaded from {file}");
            opened.Add(bundle);
            return bundle;
        }

        // The manifest bundle is closed again at once: the client's asset stack opens it itself.
        private AssetBundleManifest ReadManifest()
        {
            var file = Path.Combine(packageFolder, BundleFolder, ManifestBundle);
            var bundle = AssetBundle.LoadFromFile(file) ?? throw new InvalidOperationException($"the package has no bundle manifest at {file}");
            try
            {
                return bundle.LoadAsset<AssetBundleManifest>(ManifestAsset) ?? throw new InvalidOperationException($"{file} holds no bundle manifest");
            }
            finally
            {
                bundle.Unload(false);
            }
        }

        private static AssetBundle? Loaded(string name) =>
            AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => string.Equals(b.name, name, StringComparison.Ordinal));
    }
}
