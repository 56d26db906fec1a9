using System.Numerics;
using Engine;
using Integration.Tests.Pipeline;
using Vorlune;

namespace Integration.Tests.Components;

/// <summary>Footprints drawn by the client pipeline on the real window, fading by the time stored in their vertices.</summary>
[Collection(WindowCollection.Name)]
public sealed class FootprintPixelTests
{
    private readonly WindowFixture fixture;

    public FootprintPixelTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void A_footprint_shows_until_its_end_time_and_then_fades_away()
    {
        fixture.Invoke(() =>
        {
            using var kit = new ClientPipelineKit(fixture);
            try
            {
                kit.Object3D("Ground", PipelineKit.Box(new Vector3(12f, 0.1f, 12f)), new Vector3(0f, -0.05f, 0f),
                    kit.Add(new Material(kit.Unlit) { color = new Color(0.8f, 0.8f, 0.8f, 1f) }));
                var material = kit.Add(new Material(kit.Add(PipelineShaders.Load("footprint.shader"))) { name = "Mud" });
                var brief = kit.Add(ScriptableObject.CreateInstance<Footprint>());
                brief.Set(material, new Vector2(0.6f, 0.8f), duration: 0.1f, fadeout: 0.05f, groundOffset: 0.02f);
                var lasting = kit.Add(ScriptableObject.CreateInstance<Footprint>());
                lasting.Set(material, new Vector2(0.6f, 0.8f), duration: 100f, fadeout: 1f, groundOffset: 0.02f);
                FootprintManager.Instance.AddFootprint(new Vector3(-1f, 0f, 0f), Vector3.UnitZ, Vector3.UnitX, brief);
                FootprintManager.Instance.AddFootprint(new Vector3(1f, 0f, 0f), Vector3.UnitZ, Vector3.UnitX, lasting);

                var first = kit.Frame();
                for (var i = 0; i < 11; i++)
                    kit.Frame();
                var later = kit.Frame();

                var ground = kit.At(first, new Vector3(0f, 0f, 0f));
                // The print's colour (0.1, 0.08, 0.05) at 70 % over a 0.8 grey ground leaves it under 0.35: far below the
                // ground's 204 even with filtering at the quad's edge, which the probes stay away from.
                Assert.True(kit.At(first, new Vector3(-1f, 0f, 0f)).G < ground.G / 2, $"brief print at first {kit.At(first, new Vector3(-1f, 0f, 0f))}, ground {ground}");
                Assert.True(kit.At(first, new Vector3(1f, 0f, 0f)).G < ground.G / 2);
                // A fifth of a second later the brief one is past its end time: the ground shows through, exactly.
                Assert.Equal(ground, kit.At(later, new Vector3(-1f, 0f, 0f)));
                Assert.True(kit.At(later, new Vector3(1f, 0f, 0f)).G < ground.G / 2);
            }
            finally
            {
                foreach (var go in Engine.Object.FindObjectsOfType<GameObject>(true))
                    if (go.name.StartsWith("Footprint: ", StringComparison.Ordinal))
                        Engine.Object.DestroyImmediate(go);
            }
        });
    }
}
