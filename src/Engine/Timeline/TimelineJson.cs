/*
 * Turns ".timeline.json" objects into sequences and back. Reading walks down from root tracks to
 * clips, markers and child tracks, passing along a path string that names the spot in error
 * messages. One code path both builds and checks: a null sequence or track means nothing is
 * created, yet the members are still read. A malformed file throws, while a clip that lacks a
 * usable asset is logged and skipped. Writing walks the same tree and emits the members that
 * reading accepts.
 */
using System.Text.Json.Nodes;
using Engine.Playables;
using Engine.Serialization;
using static Engine.Assets.Codecs.StrictJson;

namespace Engine.Timeline;

/// <summary>
/// Reads and writes sequences in the ".timeline.json" form (TIMELINE_FORMAT.md). Main thread: reading creates
/// settings objects and resolves asset references.
/// </summary>
internal static class TimelineJson
{
    /// <summary>
    /// Reads a sequence. With <paramref name="build"/> false only the shape is checked (the packer, which does not know
    /// the client's track types) and null is returned.
    /// </summary>
    /// <exception cref="FormatException">A member is missing, unknown or of the wrong kind, or a type is not registered; the message names it.</exception>
    internal static TimelineAsset? Read(JsonObject json, string where, IAssetResolver? resolver, bool build)
    {
        Only(json, where, "tracks", "markers");
        // With build false this stays null, and that null reaches the nested readers as a null
        // track, which is their signal to check only.
        var timeline = build ? ScriptableObject.CreateInstance<TimelineAsset>() : null;
        foreach (var (t, at) in Items(json, "tracks", where))
            ReadTrack(t, at, timeline, null, resolver);
        ReadMarkers(json, where, timeline?.markerTrack, resolver);
        return timeline;
    }

    /// <summary>
    /// A null timeline means check only: the type name must be present but is not looked up, and
    /// clips, markers and children are still visited with a null track.
    /// </summary>
    private static void ReadTrack(JsonObject t, string at, TimelineAsset? timeline, TrackAsset? parent, IAssetResolver? resolver)
    {
        Only(t, at, "type", "name", "muted", "fields", "clips", "markers", "children");
        var typeName = Text(t, "type", at, required: true);
        var trackName = Text(t, "name", at);
        var muted = Flag(t, "muted", at, false);
        TrackAsset? track = null;
        if (timeline is not null)
        {
            var type = Concrete<TrackAsset>(typeName, $"{at}.type", "track");
            track = timeline.CreateTrack(type, parent, trackName);
            track.muted = muted;
            Fields(t, at, track, resolver);
        }
        foreach (var (c, cat) in Items(t, "clips", at))
            ReadClip(c, cat, track, resolver);
        ReadMarkers(t, at, track, resolver);
        // Children come after their parent is created, because CreateTrack rejects a parent that
        // is not already attached to this sequence.
        foreach (var (child, cat) in Items(t, "children", at))
            ReadTrack(child, cat, timeline, track, resolver);
    }

    private static void ReadClip(JsonObject c, string at, TrackAsset? track, IAssetResolver? resolver)
    {
        Only(c, at, "start", "duration", "clipIn", "timeScale", "displayName", "asset");
        var start = Seconds(c, "start", at, 0.0);
        // NaN stands for "no duration given", so that a written 0 stays distinct from a missing
        // member until the asset is known.
        var length = Seconds(c, "duration", at, double.NaN);
        var clipIn = Seconds(c, "clipIn", at, 0.0);
        var timeScale = Seconds(c, "timeScale", at, 1.0);
        var displayName = Text(c, "displayName", at);
        // Read before the null-track return so that a check-only pass covers the asset's shape
        // too.
        var asset = ReadClipAsset(c, at, track is not null, resolver);
        if (track is null)
            return;
        // An animation clip asset whose clip is null counts as missing just like no asset at all;
        // either way the rest of the track still loads.
        var missing = asset switch
        {
            null => "no clip asset",
            AnimationPlayableAsset { clip: null } => "an animation clip asset without its clip",
            _ => null,
        };
        if (missing is not null)
        {
            Debug.LogWarning($"[TimelineAsset] {at} ('{displayName}' on track '{track.Path}') has {missing}; the clip is skipped.");
            return;
        }
        // A missing duration takes the asset's own: 2.5 s gives a 2.5 s clip. An infinite or NaN
        // one gives 0, and the director leaves a clip of length 0 out of its graph.
        if (double.IsNaN(length))
            length = double.IsFinite(asset!.duration) ? asset.duration : 0.0;
        var clip = track.CreateClip(asset!, start, length);
        clip.clipIn = clipIn;
        clip.timeScale = timeScale;
        // An empty name is not assigned, so the clip keeps whatever name CreateClip left it with.
        if (displayName.Length > 0)
            clip.displayName = displayName;
    }

    /// <summary>An inline clip asset { "type", "fields" }, or a reference { "bundle", "asset" } to a settings asset.</summary>
    private static PlayableAsset? ReadClipAsset(JsonObject c, string at, bool build, IAssetResolver? resolver)
    {
        var where = $"{at}.asset";
        switch (c["asset"])
        {
            // Matches both an absent member and an explicit JSON null; ReadClip decides what that
            // means.
            case null:
                return null;
            // The presence of "type" alone picks the inline form, so an object with both "type"
            // and "bundle" is checked as inline and "bundle" is then an unknown member.
            case JsonObject inline when inline.ContainsKey("type"):
            {
                Only(inline, where, "type", "fields");
                var typeName = Text(inline, "type", where, required: true);
                // Stops before the type lookup, since a check-only caller does not know the
                // client's types.
                if (!build)
                    return null;
                var type = Concrete<PlayableAsset>(typeName, $"{where}.type", "clip asset");
                var asset = (PlayableAsset)Activator.CreateInstance(type, nonPublic: true)!;
                asset.name = Text(c, "displayName", at);
                Fields(inline, where, asset, resolver);
                // Enabled only after its fields are filled, so enabling sees the loaded values.
                asset.Enable();
                return asset;
            }
            case JsonObject reference:
            {
                Only(reference, where, "bundle", "asset");
                var bundle = Text(reference, "bundle", where);
                var name = Text(reference, "asset", where, required: true);
                // No resolver, or a resolved object that is not a PlayableAsset, gives null rather
                // than an exception; ReadClip then warns and skips the clip.
                return build ? resolver?.Resolve(bundle, name, typeof(PlayableAsset)) as PlayableAsset : null;
            }
            default:
                throw new FormatException($"{where}: expected {{ \"type\", \"fields\" }} or {{ \"bundle\", \"asset\" }}.");
        }
    }

    /// <summary>
    /// Serves both the sequence's own markers and those of a track; a null track checks the members
    /// and creates nothing.
    /// </summary>
    private static void ReadMarkers(JsonObject owner, string at, TrackAsset? track, IAssetResolver? resolver)
    {
        foreach (var (m, mat) in Items(owner, "markers", at))
        {
            Only(m, mat, "type", "time", "fields");
            var typeName = Text(m, "type", mat, required: true);
            var time = Seconds(m, "time", mat, 0.0);
            if (track is null)
                continue;
            var type = Concrete<Marker>(typeName, $"{mat}.type", "marker");
            var marker = (Marker)Activator.CreateInstance(type, nonPublic: true)!;
            Fields(m, mat, marker, resolver);
            // Fields first, then enable, then add: the marker joins the track fully loaded, with
            // its time passed separately from its fields.
            marker.Enable();
            track.AddMarker(marker, time);
        }
    }

    /// <summary>
    /// Abstract types are refused here with the path in the message, because creating an instance
    /// of one would fail later without it.
    /// </summary>
    private static Type Concrete<T>(string typeName, string where, string what)
    {
        var type = ScriptableObjectTypes.Resolve(typeName);
        if (type is null || !typeof(T).IsAssignableFrom(type) || type.IsAbstract)
            throw new FormatException($"{where}: '{typeName}' is not a registered {what} type.");
        return type;
    }

    /// <summary>The sequence in the form <see cref="Read"/> takes; clip assets are written inline.</summary>
    internal static JsonObject Write(TimelineAsset timeline, IAssetResolver? resolver)
    {
        // Root tracks are written in order and each writes its own children, so nesting and order
        // survive a round trip.
        var json = new JsonObject { ["tracks"] = new JsonArray(timeline.GetRootTracks().Select(t => (JsonNode)WriteTrack(t, resolver)).ToArray()) };
        // The member is left out when there are no markers, which the reader accepts; tracks, by
        // contrast, write an empty array.
        if (timeline.markerTrack.Markers.Count > 0)
            json["markers"] = WriteMarkers(timeline.markerTrack, resolver);
        return json;
    }

    private static JsonObject WriteTrack(TrackAsset track, IAssetResolver? resolver)
    {
        // Clips without an asset are dropped, as reading would skip them anyway. Field data is
        // parsed back into nodes so that it nests as JSON instead of as a quoted string.
        var json = new JsonObject
        {
            ["type"] = ScriptableObjectTypes.NameOf(track.GetType()),
            ["name"] = track.name,
            ["muted"] = track.muted,
            ["fields"] = JsonNode.Parse(SceneJson.WriteFields(track, resolver)),
            ["clips"] = new JsonArray(track.Clips.Where(c => c.asset is not null).Select(c => (JsonNode)new JsonObject
            {
                // Start and duration are written out explicitly, so reading does not fall back on
                // the asset's duration.
                ["start"] = c.start,
                ["duration"] = c.duration,
                ["clipIn"] = c.clipIn,
                ["timeScale"] = c.timeScale,
                ["displayName"] = c.displayName,
                ["asset"] = new JsonObject
                {
                    ["type"] = ScriptableObjectTypes.NameOf(c.asset!.GetType()),
                    ["fields"] = JsonNode.Parse(SceneJson.WriteFields(c.asset, resolver)),
                },
            }).ToArray()),
            ["markers"] = WriteMarkers(track, resolver),
            ["children"] = new JsonArray(track.Children.Select(t => (JsonNode)WriteTrack(t, resolver)).ToArray()),
        };
        return json;
    }

    /// <summary>
    /// The time sits beside the fields because ReadMarkers takes it from there and hands it to
    /// AddMarker.
    /// </summary>
    private static JsonArray WriteMarkers(TrackAsset track, IAssetResolver? resolver) => new(track.Markers.Select(m => (JsonNode)new JsonObject
    {
        ["type"] = ScriptableObjectTypes.NameOf(m.GetType()),
        ["time"] = m.time,
        ["fields"] = JsonNode.Parse(SceneJson.WriteFields(m, resolver)),
    }).ToArray());
}
