/*
 * Skins a two-box arm to two bones, plays a clip that turns the upper bone by 90 degrees in one
 * second, and probes two points before and after. ArmMesh supplies the vertices, weights and bind
 * poses; their bone indices refer to the order of skin.bones. Each RenderBuiltin call advances the
 * animation by one frame, so the number of renders decides the pose.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Integration.Tests.Gpu;
using Integration.Tests.Pipeline;

namespace Integration.Tests.Animation;

/// <summary>An animated two-bone arm drawn by the built-in pipeline, probed by reading pixels back.</summary>
[Collection(WindowCollection.Name)]
public sealed class SkinnedArmPixelTests
{
    // An unlit opaque colour comes back as given; GL may round it by a step either way.
    private const int Tolerance = 2;

    /// <summary>
    /// Both probes are the same point of the arm, 0.7 above the joint at (0, 1). A quarter turn
    /// about z carries it from (0, 1.7) to (-0.7, 1).
    /// </summary>
    private static readonly Vector3 UpperArmUp = new(0f, 1.7f, 0f);
    private static readonly Vector3 UpperArmBent = new(-0.7f, 1f, 0f);

    private readonly WindowFixture fixture;

    public SkinnedArmPixelTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        fixture.Invoke(fixture.RestoreSize);
    }

    [Fact]
    public void The_upper_arm_stands_up_at_the_start_and_lies_bent_left_after_one_second()
    {
        fixture.Invoke(() =>
        {
            using var kit = new PipelineKit(fixture);
            var arm = new GameObject("arm");
            var bone0 = new GameObject("bone0").transform;
            bone0.SetParent(arm.transform, false);
            var bone1 = new GameObject("bone1").transform;
            bone1.SetParent(bone0, false);
            bone1.localPosition = new Vector3(0f, 1f, 0f);
            var skin = arm.AddComponent<SkinnedMeshRenderer>();
            skin.sharedMesh = ArmMesh();
            // The order matters: bone index 0 in the mesh is bone0, and 1 is bone1.
            skin.bones = [bone0, bone1];
            skin.sharedMaterial = new Material(ForwardShaders.unlit) { color = Color.red };
            var bend = new AnimationClip { name = "bend", wrapMode = WrapMode.Once };
            // The path runs from the animator's object down to the bone, so renaming or
            // re-parenting a bone leaves the curve without a target.
            bend.SetCurve("bone0/bone1", typeof(Transform), "localEulerAnglesRaw.z", AnimationCurve.Linear(0f, 0f, 1f, 90f));
            var animator = arm.AddComponent<Animator>();
            animator.runtimeAnimatorController = new AnimatorController
            {
                layers = [new AnimatorControllerLayer { name = "Base", states = [new AnimatorState { name = "bend", motion = bend }] }],
            };

            // Frame 1 has run 1/60 s of the clip (1.5 degrees); frame 60 has run it to its end.
            var first = kit.RenderBuiltin();
            AssertColour(kit.At(first, UpperArmUp), (255, 0, 0));
            AssertColour(kit.At(first, UpperArmBent), (0, 0, 0));
            byte[] last = first;
            // One render is done already, so 59 more make 60 frames of 1/60 s, the full second.
            for (var frame = 1; frame < 60; frame++)
                last = kit.RenderBuiltin();
            // Black is the background: the upright position has to be empty once the arm has bent.
            AssertColour(kit.At(last, UpperArmUp), (0, 0, 0));
            AssertColour(kit.At(last, UpperArmBent), (255, 0, 0));
        });
    }

    /// <summary>Two stacked 0.4-wide boxes: the lower one (y 0 to 1) on bone 0, the upper one (y 1 to 2) on bone 1.</summary>
    private static Mesh ArmMesh()
    {
        var box = PipelineKit.Box(new Vector3(0.4f, 1f, 0.4f));
        var lower = box.vertices.Select(v => v + new Vector3(0f, 0.5f, 0f));
        var upper = box.vertices.Select(v => v + new Vector3(0f, 1.5f, 0f));
        var count = box.vertexCount;
        var mesh = new Mesh { name = "arm" };
        mesh.vertices = lower.Concat(upper).ToArray();
        mesh.normals = box.normals.Concat(box.normals).ToArray();
        // The second box's indices are moved up by the vertex count of the first, so they point at
        // its own vertices.
        mesh.triangles = box.triangles.Concat(box.triangles.Select(i => i + count)).ToArray();
        mesh.boneWeights = Enumerable.Range(0, count * 2)
            .Select(i => new BoneWeight { boneIndex0 = i < count ? 0 : 1, weight0 = 1f })
            .ToArray();
        // Each bind pose takes a vertex from mesh space into its bone's rest space. Bone 1 rests
        // at y = 1, so y = 1.7 becomes 0.7 and the turn is made about the joint, not about the
        // origin.
        mesh.bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0f, -1f, 0f)];
        mesh.RecalculateBounds();
        return mesh;
    }

    private static void AssertColour((int R, int G, int B, int A) actual, (int R, int G, int B) expected)
    {
        Assert.True(Math.Abs(actual.R - expected.R) <= Tolerance && Math.Abs(actual.G - expected.G) <= Tolerance && Math.Abs(actual.B - expected.B) <= Tolerance,
            $"expected {expected}, got {actual}");
    }
}
