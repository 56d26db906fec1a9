/*
 * Checks that the static layer properties of GameLayers look up their own names, ask only once and
 * cache the answer, including -1 for an unknown layer. The constructor swaps the lookup delegate
 * for one that records its questions, and Dispose puts the engine's lookup back. Cached indices
 * are static, so both also clear the cache.
 */
using System.Reflection;
using Engine;

namespace Client.Tests.Events;

[Collection("Engine")]
public sealed class GameLayersTests : IDisposable
{
    private readonly List<string> asked = new();

    public GameLayersTests()
    {
        GameLayers.NameToLayer = name =>
        {
            asked.Add(name);
            return name == "Walkable" ? 9 : -1;
        };
        // An index cached by an earlier test would be returned without a question, leaving asked
        // empty and failing the once-only check.
        GameLayers.ForgetCachedIndices();
    }

    public void Dispose()
    {
        GameLayers.NameToLayer = LayerMask.NameToLayer;
        GameLayers.ForgetCachedIndices();
    }

    public static TheoryData<string> LayerProperties()
    {
        var data = new TheoryData<string>();
        foreach (var property in typeof(GameLayers).GetProperties(BindingFlags.Public | BindingFlags.Static))
        {
            // Default is left out because it returns 0 without a lookup; it has its own test.
            // Properties added later are picked up by reflection.
            if (property.Name != nameof(GameLayers.Default))
                data.Add(property.Name);
        }
        return data;
    }

    private static int Read(string property) =>
        (int)typeof(GameLayers).GetProperty(property, BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;

    [Theory]
    [MemberData(nameof(LayerProperties))]
    public void EachPropertyAsksForTheLayerOfItsOwnNameOnceAndCachesTheAnswer(string property)
    {
        var first = Read(property);
        var second = Read(property);

        Assert.Equal(first, second);
        // Two reads must leave exactly one question. For names other than Walkable this also
        // proves that -1 is cached and not taken for a missing entry.
        Assert.Equal(new[] { property }, asked);
        Assert.Equal(property == "Walkable" ? 9 : -1, first);
    }

    [Fact]
    public void DefaultIsZeroWithoutAsking()
    {
        Assert.Equal(0, GameLayers.Default);
        Assert.Empty(asked);
    }

    [Fact]
    public void ReadsTheEnginesLayerNames()
    {
        GameLayers.NameToLayer = LayerMask.NameToLayer;
        LayerMask.SetLayerName(12, "CastShadow");
        try
        {
            Assert.Equal(12, GameLayers.CastShadow);
            Assert.Equal(4, GameLayers.Water);
            Assert.Equal(-1, GameLayers.UIScene);
        }
        finally
        {
            // Layer names are engine-wide, so slot 12 is emptied again even when an assertion
            // fails.
            LayerMask.SetLayerName(12, string.Empty);
        }
    }
}
