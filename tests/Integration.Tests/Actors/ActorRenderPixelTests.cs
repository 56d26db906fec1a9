/*
 * Builds an actor from two boxes and an empty head, changes its look step by step, and compares
 * one pixel after each render. The steps share the one actor and depend on their order: the low
 * quality set early stays in force for the grey, translucent, restored and new-hair checks.
 * Expected values are the material's colour channels times 255. Part, ActorKitDummy and Item build
 * the actor's render list, and AssertNear compares the pixels.
 */
using System.Numerics;
using Engine;
using Integration.Tests.Pipeline;

namespace Integration.Tests.Actors;

/// <summary>
/// An actor on the shipped actor shader drawn by the built-in pipeline into the window's device, stepped frame by
/// frame: its material sets, grey and translucent looks and a part change, read back as pixels.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ActorRenderPixelTests
{
    // Unlit colours are written as given; 8-bit rounding moves a channel by at most a step or two.
    private const int Tolerance = 3;

    // A blend adds the rounding of both colours.
    private const int BlendTolerance = 4;

    /// <summary>
    /// The centre of the body box, which spans y -1.5 to 0.5. The hair spans y 1 to 2, so neither
    /// probe can land on the other part.
    /// </summary>
    private static readonly Vector3 BodyAt = new(0f, -0.5f, 0f);
    private static readonly Vector3 HairAt = new(0f, 1.5f, 0f);
    /// <summary>
    /// Pure blue, so that a translucent body shows the background in a channel where its own colour
    /// is weak.
    /// </summary>
    private static readonly Color Background = new(0f, 0f, 1f, 1f);

    private readonly WindowFixture fixture;

    public ActorRenderPixelTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        // The window is shared by the tests of the collection, so its size is put back before this
        // one reads pixels at projected positions.
        fixture.Invoke(fixture.RestoreSize);
    }

    [Fact]
    public void Quality_grey_ghost_and_a_hair_change_show_in_the_pixels()
    {
        fixture.Invoke(() =>
        {
            using var kit = new PipelineKit(fixture);
            kit.Camera.backgroundColor = Background;
            var shader = PipelineShaders.Load("actor.shader");
            try
            {
                // Makes a new material on each call, so no two entries share an instance and a
                // change to one look cannot leak into another.
                Material Look(string name, Color color)
                {
                    var m = new Material(shader) { name = name };
                    m.SetColor("_MainColor", color);
                    return m;
                }

                var actor = new GameObject("Role").AddComponent<ActorRender>();
                var body = Part(actor, "Body", PipelineKit.Box(new Vector3(2f, 2f, 1f)), new Vector3(0f, -0.5f, 0f));
                var hair = Part(actor, "Hair", PipelineKit.Box(new Vector3(1.5f, 1f, 1f)), new Vector3(0f, 1.5f, 0f));
                actor.renderList.Add(Item(body, Look("body high", new Color(0.8f, 0.2f, 0.2f, 1f)), Look("body low", new Color(0.2f, 0.8f, 0.2f, 1f))));
                actor.renderList.Add(Item(ActorKitDummy(actor), Look("head", Color.white), Look("head", Color.white)));
                // The place in the list is the part index: body 0, head 1, hair 2. ChangePart
                // below finds the hair by that index.
                actor.renderList.Add(Item(hair, Look("hair high", new Color(0.6f, 0.4f, 0.1f, 1f)), Look("hair low", new Color(0.6f, 0.4f, 0.1f, 1f))));
                // Filling the list does not put materials on the renderers, so the high sets are
                // assigned by hand for the first picture.
                body.sharedMaterials = actor.renderList[0].highMaterials;
                hair.sharedMaterials = actor.renderList[2].highMaterials;

                // 0.8 * 255 = 204 and 0.2 * 255 = 51.
                AssertNear(kit.At(kit.RenderBuiltin(), BodyAt), (204, 51, 51), Tolerance, "high");

                actor.SetMaterialQuality((int)ActorMaterialQuality.Low);
                var low = kit.At(kit.RenderBuiltin(), BodyAt);
                AssertNear(low, (51, 204, 51), Tolerance, "low");

                actor.SetActorGray(true);
                var grey = kit.At(kit.RenderBuiltin(), BodyAt);
                // The exact grey is left open: the channels have to agree within the tolerance,
                // and the body must not be nearly black.
                Assert.True(Math.Abs(grey.R - grey.G) <= Tolerance && Math.Abs(grey.G - grey.B) <= Tolerance && grey.R > 100, $"grey shows {grey}");
                actor.SetActorGray(false);

                // Source alpha over one minus source alpha: 0.4 of the low colour over 0.6 of the blue background.
                actor.SetActorAlpha(5, 10, 0.4f);
                var ghost = kit.At(kit.RenderBuiltin(), BodyAt);
                // Works out to (20, 82, 173): red 0.4 * 51, green 0.4 * 204, blue 0.4 * 51 + 0.6 *
                // 255.
                AssertNear(ghost, ((int)(0.4f * 51 + 0.5f), (int)(0.4f * 204 + 0.5f), (int)(0.4f * 51 + 0.6f * 255 + 0.5f)), BlendTolerance, "ghost");
                actor.ResetActorAlpha();
                // Resetting the alpha has to bring back the low look, not the high one.
                AssertNear(kit.At(kit.RenderBuiltin(), BodyAt), (51, 204, 51), Tolerance, "restored");

                var second = ScriptableObject.CreateInstance<ActorPartRenderData>();
                second.highMaterials = [Look("hair2 high", new Color(0.9f, 0.9f, 0.1f, 1f))];
                second.lowMaterials = [Look("hair2 low", new Color(0.1f, 0.9f, 0.9f, 1f))];
                second.sharedMesh = PipelineKit.Box(new Vector3(1.5f, 1f, 1f), "Hair2");
                actor.ChangePart((int)ActorPart.Hair, second);
                // The actor is still on low quality, so the new part shows its low material: 0.1 *
                // 255 rounds to 26 and 0.9 * 255 to 230.
                AssertNear(kit.At(kit.RenderBuiltin(), HairAt), (26, 230, 230), Tolerance, "new hair");
                Engine.Object.DestroyImmediate(second);
            }
            finally
            {
                // In the finally block, so the manager's shared state is cleared even after a
                // failed assert, and before the shader is destroyed.
                MaterialMgr.Instance.OnGameStop();
                Engine.Object.DestroyImmediate(shader);
            }
        });
    }

    private static SkinnedMeshRenderer Part(ActorRender actor, string name, Mesh mesh, Vector3 position)
    {
        // Parented with false, so the local position set next is relative to the actor.
        var go = new GameObject(name);
        go.transform.SetParent(actor.transform, false);
        go.transform.localPosition = position;
        var renderer = go.AddComponent<SkinnedMeshRenderer>();
        renderer.sharedMesh = mesh;
        return renderer;
    }

    // The head slot holds a renderer with nothing to draw, so that the hair sits at its part index.
    private static SkinnedMeshRenderer ActorKitDummy(ActorRender actor)
    {
        var go = new GameObject("Head");
        go.transform.SetParent(actor.transform, false);
        return go.AddComponent<SkinnedMeshRenderer>();
    }

    private static ActorRender.RenderItem Item(Renderer renderer, Material high, Material low) =>
        new() { renderer = renderer, highMaterials = [high], lowMaterials = [low] };

    /// <summary>
    /// Alpha is read back but not compared.
    /// </summary>
    private static void AssertNear((int R, int G, int B, int A) actual, (int R, int G, int B) expected, int tolerance, string what) =>
        Assert.True(Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance,
            $"{what}: expected {expected}, got {actual}");
}
