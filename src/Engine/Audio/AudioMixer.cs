using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// A tree of <see cref="AudioMixerGroup"/>s under one master, read from mixer JSON:
/// <c>{ "master": { "name", "volume" (dB), "mute", "children": [ ... ] }, "exposed": { "Param": "GroupName" } }</c>.
/// Exposed parameters name group volumes for <see cref="SetFloat"/> and <see cref="GetFloat"/>. Main thread.
/// </summary>
public sealed class AudioMixer : Object
{
    /// <summary>At or below this a group is silent.</summary>
    public const float SilentDb = -80f;

    /// <summary>The loudest a group may be set.</summary>
    public const float MaxDb = 20f;

    // Nesting deeper than this is a damaged file, not a mixer.
    private const int MaxDepth = 32;

    private readonly List<AudioMixerGroup> groups = [];
    private readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    private AudioMixer(string name) => this.name = name;

    /// <summary>The root group every other group feeds.</summary>
    public AudioMixerGroup master { get; private set; } = null!;

    /// <summary>Every group, the master first, parents before children.</summary>
    public IReadOnlyList<AudioMixerGroup> allGroups => groups;

    /// <summary>Reads mixer JSON; a <see cref="FormatException"/> naming the mixer for anything malformed.</summary>
    public static AudioMixer FromJson(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var mixer = new AudioMixer(name);
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth * 2 + 8 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("master", out var master))
                throw new FormatException("it has no \"master\" group");
            mixer.master = mixer.ReadGroup(master, null, 0);
            if (root.TryGetProperty("exposed", out var names))
            {
                if (names.ValueKind != JsonValueKind.Object)
                    throw new FormatException("\"exposed\" is not an object");
                foreach (var parameter in names.EnumerateObject())
                {
                    var groupName = parameter.Value.ValueKind == JsonValueKind.String ? parameter.Value.GetString()! : "";
                    mixer.exposed[parameter.Name] = mixer.FindGroup(groupName)
                        ?? throw new FormatException($"exposed parameter '{parameter.Name}' names no group ('{groupName}')");
                }
            }
        }
        catch (Exception error) when (error is JsonException or FormatException or InvalidOperationException)
        {
            throw new FormatException($"Audio mixer '{name}': {error.Message}", error);
        }
        return mixer;
    }

    /// <summary>The mixer as the JSON <see cref="FromJson"/> reads: groups with their current volumes and mutes.</summary>
    public string ToJson()
    {
        JsonObject Write(AudioMixerGroup group)
        {
            var node = new JsonObject { ["name"] = group.name, ["volume"] = group.volume, ["mute"] = group.mute };
            var children = new JsonArray();
            foreach (var child in groups.Where(g => g.parent == group))
                children.Add(Write(child));
            if (children.Count > 0)
                node["children"] = children;
            return node;
        }
        var names = new JsonObject();
        foreach (var (parameter, group) in exposed.OrderBy(p => p.Key, StringComparer.Ordinal))
            names[parameter] = group.name;
        return new JsonObject { ["master"] = Write(master), ["exposed"] = names }.ToJsonString();
    }

    /// <summary>The group of this name, or null.</summary>
    public AudioMixerGroup? FindGroup(string groupName) => groups.Find(g => g.name == groupName);

    /// <summary>Groups whose slash-separated path from the master ("Master/Music") contains <paramref name="subPath"/>.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath) =>
        groups.Where(g => PathOf(g).Contains(subPath, StringComparison.Ordinal)).ToArray();

    /// <summary>Sets the group volume (dB) an exposed parameter names; false when no parameter has that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!exposed.TryGetValue(name, out var group))
            return false;
        group.volume = value;
        return true;
    }

    /// <summary>Reads the group volume (dB) an exposed parameter names; false (and 0) when there is none.</summary>
    public bool GetFloat(string name, out float value)
    {
        value = exposed.TryGetValue(name, out var group) ? group.volume : 0f;
        return group is not null;
    }

    private AudioMixerGroup ReadGroup(JsonElement element, AudioMixerGroup? parent, int depth)
    {
        if (depth >= MaxDepth)
            throw new FormatException($"groups nest deeper than {MaxDepth}");
        if (element.ValueKind != JsonValueKind.Object)
            throw new FormatException("a group is not an object");
        var groupName = element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        if (groupName.Length == 0)
            throw new FormatException("a group has no name");
        if (FindGroup(groupName) is not null)
            throw new FormatException($"two groups are named '{groupName}'");
        var group = new AudioMixerGroup(groupName, this, parent);
        if (element.TryGetProperty("volume", out var volume))
            group.volume = volume.GetSingle();
        if (element.TryGetProperty("mute", out var mute))
            group.mute = mute.GetBoolean();
        groups.Add(group);
        if (element.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
                throw new FormatException($"the children of '{groupName}' are not a list");
            foreach (var child in children.EnumerateArray())
                ReadGroup(child, group, depth + 1);
        }
        return group;
    }

    private static string PathOf(AudioMixerGroup group) =>
        group.parent is null ? group.name : PathOf(group.parent) + "/" + group.name;
}
