using System.Formats.Nrbf;
using System.Runtime.Serialization;

/// <summary>
/// Reads the jump-point text: Base64 of an MS-NRBF stream whose root is a generic dictionary from int keys to
/// <see cref="SceneJumpCell"/> records. Read with a safe NRBF reader by member names ("KeyValuePairs", each pair's
/// "key" and "value", each value's "target_index"); no type is ever instantiated from the stream.
/// </summary>
internal static class JumpPointReader
{
    /// <summary>The jump points; an empty table when the root holds no dictionary.</summary>
    /// <exception cref="InvalidDataException">"[GridFindWay] jump points: ..." for bad Base64 or a malformed stream.</exception>
    public static Dictionary<int, SceneJumpCell> Read(string text)
    {
        var result = new Dictionary<int, SceneJumpCell>();
        try
        {
            var bytes = Convert.FromBase64String(text);
            using var stream = new MemoryStream(bytes, writable: false);
            if (NrbfDecoder.Decode(stream) is not ClassRecord root || !root.HasMember("KeyValuePairs"))
                return result;
            if (root.GetArrayRecord("KeyValuePairs") is not SZArrayRecord<SerializationRecord> pairs)
                return result;
            foreach (var entry in pairs.GetArray())
            {
                if (entry is not ClassRecord pair || pair.GetClassRecord("value") is not { } value)
                    continue;
                var key = pair.GetInt32("key");
                result[key] = new SceneJumpCell { index = key, target_index = value.GetInt32("target_index") };
            }
            return result;
        }
        catch (Exception e) when (e is FormatException or SerializationException or InvalidCastException or KeyNotFoundException
            or InvalidDataException or EndOfStreamException or NotSupportedException or ArgumentException or OverflowException)
        {
            throw new InvalidDataException($"[GridFindWay] jump points: {e.Message}", e);
        }
    }
}
