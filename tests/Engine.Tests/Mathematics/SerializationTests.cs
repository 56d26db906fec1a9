/*
 * Sends maths values through JSON text and back and compares the result with the input. RoundTrip
 * does both directions with one shared set of options, so writing and reading cannot disagree on
 * settings. Color and Rect are also compared with exact JSON, which pins their stored names.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Tests.Mathematics;

/// <summary>The maths types travel through System.Text.Json with fields included, as scenes and settings store them.</summary>
public class SerializationTests
{
    /// <summary>
    /// System.Numerics vectors keep X, Y and Z in public fields, which the serializer skips by
    /// default. Without this option a nested vector would be written as an empty object and read
    /// back as zero.
    /// </summary>
    private static readonly JsonSerializerOptions options = new() { IncludeFields = true };

    private static T RoundTrip<T>(T value) => JsonSerializer.Deserialize<T>(JsonSerializer.Serialize(value, options), options)!;

    [Fact]
    public void Value_types_round_trip_with_plain_names()
    {
        var color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        // The exact text also shows that derived values such as grayscale or linear are not
        // written.
        Assert.Equal("""{"r":0.1,"g":0.2,"b":0.3,"a":0.4}""", JsonSerializer.Serialize(color, options));
        Assert.Equal(color, RoundTrip(color));
        Assert.Equal(new Color32(1, 2, 3, 4), RoundTrip(new Color32(1, 2, 3, 4)));
        Assert.Equal("""{"x":1,"y":2,"width":3,"height":4}""", JsonSerializer.Serialize(new Rect(1, 2, 3, 4), options));
        Assert.Equal(new Rect(1, 2, 3, 4), RoundTrip(new Rect(1, 2, 3, 4)));
        Assert.Equal(new RectInt(1, 2, 3, 4), RoundTrip(new RectInt(1, 2, 3, 4)));
        Assert.Equal(new Vector3Int(1, -2, 3), RoundTrip(new Vector3Int(1, -2, 3)));
        var bounds = new Bounds(new Vector3(1, 2, 3), new Vector3(4, 5, 6));
        Assert.Equal(bounds, RoundTrip(bounds));
        var plane = new Plane(Vector3.up, new Vector3(0, 3, 0));
        Assert.Equal(plane, RoundTrip(plane));
        var ray = new Ray(new Vector3(1, 2, 3), Vector3.forward);
        Assert.Equal(ray, RoundTrip(ray));
    }

    [Fact]
    public void Curves_and_gradients_round_trip()
    {
        // The wrap modes differ so that swapping them would show.
        var curve = new AnimationCurve(new Keyframe(0, 1, 0, 2), new Keyframe(1, 3, 2, 0, 0.5f, 0.25f))
        {
            preWrapMode = WrapMode.PingPong,
            postWrapMode = WrapMode.Loop,
        };
        // RoundTrip builds a new object, so this comparison has to work on content and not on
        // identity.
        Assert.Equal(curve, RoundTrip(curve));
        var gradient = new Gradient { mode = GradientMode.Fixed };
        // Colour and alpha keys have different times and values, so exchanged tracks would be
        // noticed.
        gradient.SetKeys([new GradientColorKey(Color.red, 0.25f)], [new GradientAlphaKey(0.5f, 0.75f)]);
        Assert.Equal(gradient, RoundTrip(gradient));
    }
}
