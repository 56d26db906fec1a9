/*
 * Checks that a ParticleSystem's module settings survive scene JSON, instantiation and the content
 * packer. Configured builds a system with distinctive values; one test writes it, compares the
 * JSON with the serialized members and reads it back, and another clones it to show that the
 * clone's settings are separate. The other two tests start from hand-written JSON: one reads short
 * forms and out-of-range values through SceneJson, the other writes a template file that
 * ContentPacker must refuse.
 */
using System.Text.Json.Nodes;
using Engine.Assets.Building;
using Engine.Serialization;
using Engine.Tests.Assets;

namespace Engine.Tests.Particles;

/// <summary>Particle systems in scene and template files: every module field travels, files are checked when packed.</summary>
[Collection("Engine")]
public sealed class ParticleSerializationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the kit is made and disposed
    /// around every one, though only the packer test writes a file through it.
    /// </summary>
    private readonly AssetTestKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// These names serve both as JSON keys and as serialized member names, so they must match
    /// exactly. A module missing from this list is not checked for unwritten fields.
    /// </summary>
    private static readonly string[] Modules = ["main", "emission", "shape", "velocityOverLifetime", "colorOverLifetime", "sizeOverLifetime", "rotationOverLifetime", "textureSheetAnimation"];

    /// <summary>
    /// Values are chosen to be recognisable after a round trip, and between them cover
    /// two-constant, curve and gradient forms, a burst, enums and the seed.
    /// </summary>
    private static ParticleSystem Configured()
    {
        var system = new GameObject("Smoke").AddComponent<ParticleSystem>();
        var main = system.main;
        main.duration = 3f;
        main.loop = false;
        main.startLifetime = new ParticleSystem.MinMaxCurve(1f, 2f);
        main.startColor = new ParticleSystem.MinMaxGradient(Color.red, Color.blue);
        main.maxParticles = 77;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        var emission = system.emission;
        emission.rateOverTime = 42f;
        emission.SetBursts([new ParticleSystem.Burst(0.5f, 3, 9, 2, 0.25f)]);
        var shape = system.shape;
        shape.shapeType = ParticleSystemShapeType.Box;
        shape.radius = 2.5f;
        var size = system.sizeOverLifetime;
        size.enabled = true;
        size.size = new ParticleSystem.MinMaxCurve(2f, AnimationCurve.Linear(0f, 1f, 1f, 0f));
        var color = system.colorOverLifetime;
        color.enabled = true;
        var sheet = system.textureSheetAnimation;
        sheet.enabled = true;
        sheet.numTilesX = 4;
        sheet.numTilesY = 4;
        system.useAutoRandomSeed = false;
        system.randomSeed = 1234;
        return system;
    }

    [Fact]
    public void EveryModuleFieldIsWrittenAndReadBackTheSame()
    {
        var system = Configured();
        var json = SceneJson.Write([system.gameObject]);
        var fields = JsonNode.Parse(json)!["objects"]![0]!["components"]![0]!["fields"]!.AsObject();
        // The expected fields come from the serializer's own member list, so a new field in a
        // listed module is covered without editing the test. An unknown module name throws instead
        // of passing unnoticed.
        foreach (var module in Modules)
        {
            var record = SerializedType.For(typeof(ParticleSystem)).TryGetMember(module, out var member) ? member : throw new InvalidOperationException(module);
            foreach (var field in SerializedType.For(record.Type).Members)
                Assert.True(fields[module]?[field.Name] is not null, $"{module}.{field.Name} is not written");
        }

        // Equal text after a second write shows that reading lost nothing the writer emits. The
        // direct checks below guard against a value that is wrong in the same way on both passes.
        var read = SceneJson.Read(json)[0].GetComponent<ParticleSystem>()!;
        Assert.Equal(json, SceneJson.Write([read.gameObject]));
        Assert.Equal(3f, read.main.duration);
        Assert.Equal(ParticleSystemCurveMode.TwoConstants, read.main.startLifetime.mode);
        Assert.Equal(9, read.emission.GetBurst(0).maxCount);
        Assert.Equal(ParticleSystemShapeType.Box, read.shape.shapeType);
        // The curve falls from 1 at time 0 to 0 at time 1, so its end value is 0; the last
        // argument is a precision of four decimals.
        Assert.Equal(0f, read.sizeOverLifetime.size.curveMax!.Evaluate(1f), 4);
        Assert.Equal(1234u, read.randomSeed);
        Assert.False(read.useAutoRandomSeed);
    }

    [Fact]
    public void InstancesOwnTheirSettings()
    {
        var system = Configured();
        var copy = Object.Instantiate(system.gameObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(77, copy.main.maxParticles);
        // Module views write through to their system, so this changes the copy; the source would
        // drop to 5 as well if the two shared settings.
        var main = copy.main;
        main.maxParticles = 5;
        Assert.Equal(77, system.main.maxParticles);
    }

    /// <summary>
    /// A bare number stands for a constant curve, and omitted burst fields take defaults: count 30
    /// alone reads as 30 particles, one cycle, probability 1. Out-of-range values are clamped, not
    /// refused: maxParticles -5 becomes 0 and duration 0 becomes 0.05.
    /// </summary>
    [Fact]
    public void ShortFormsAndOutOfRangeValuesRead()
    {
        var json = """
            { "format": 1, "objects": [ { "name": "Rain", "components": [ { "type": "Engine.ParticleSystem", "fields": {
              "main": { "startLifetime": { "mode": "TwoConstants", "constantMin": 1, "constantMax": 2 }, "startSpeed": 7, "maxParticles": -5, "duration": 0 },
              "emission": { "rateOverTime": 600, "bursts": [ { "time": 0.5, "count": 30 } ] },
              "sizeOverLifetime": { "enabled": true, "size": { "mode": "Curve", "curveMax": { "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 3 } ] } } }
            } } ] } ] }
            """;
        var system = SceneJson.Read(json)[0].GetComponent<ParticleSystem>()!;
        Assert.Equal(600f, system.emission.rateOverTime.constant);
        Assert.Equal(7f, system.main.startSpeed.constant);
        Assert.Equal(0, system.main.maxParticles);
        Assert.Equal(0.05f, system.main.duration);
        var burst = system.emission.GetBurst(0);
        Assert.Equal((30, 1, 1f), (burst.maxCount, burst.cycleCount, burst.probability));
        // A record's curve starts unscaled.
        Assert.Equal(3f, system.sizeOverLifetime.size.Evaluate(1f), 4);
    }

    /// <summary>
    /// A misspelt module is reported by its own name, a misspelt field as module.field. The third
    /// case puts a valid field first, so the message must single out the bad one.
    /// </summary>
    [Theory]
    [InlineData("\"emision\": {}", "emision")]
    [InlineData("\"emission\": { \"rateOverTme\": 5 }", "emission.rateOverTme")]
    [InlineData("\"main\": { \"startLifetime\": 1, \"looping\": true }", "main.looping")]
    public void ThePackerRefusesAnUnknownModuleField(string fields, string member)
    {
        var file = kit.PathOf("rain.prefab.json");
        File.WriteAllText(file, $$"""
            { "format": 1, "objects": [ { "name": "Weather", "children": [ { "name": "Rain", "components": [ { "type": "Engine.ParticleSystem", "fields": { {{fields}} } } ] } ] } ] }
            """);
        // The message has to lead an author to the spot: file name, quoted member, and the
        // object's path through its parent, here Weather/Rain.
        var error = Assert.Throws<ContentException>(() => ContentPacker.AddAsset(new BundleWriter("fx"), "fx/rain.prefab.json", file, kit.Folder));
        Assert.Contains("rain.prefab.json", error.Message);
        Assert.Contains($"'{member}'", error.Message);
        Assert.Contains("Weather/Rain", error.Message);
    }
}
