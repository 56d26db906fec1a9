/*
 * Checks that a piece of equipment is bound to an actor's skeleton by bone name, and that attach
 * points follow the bones they are bound to. Skeleton builds an actor with an awake AttachSkin and
 * Piece builds a mesh with bones of its own; AttachMesh then replaces those bones with the
 * actor's, and ClearMeshes puts them back. The bone dictionary is filled when the component wakes,
 * so the root bone must be set while the object is still inactive. The last tests cover the
 * per-frame following and the weapon instance of a cutscene copy.
 */
using System.Numerics;
using Engine;
using Game;

namespace Client.Tests.Actors.Render;

/// <summary>Skins bound to an actor's skeleton by bone name, and the attach points that follow its bones.</summary>
[Collection("Engine")]
public sealed class AttachSkinTests : IDisposable
{
    private readonly ActorKit kit = new();

    public void Dispose() => kit.Dispose();

    // Skeleton: root / spine / (hand, arm / hand / finger); the second "hand" and its child are shadowed.
    private (AttachSkin skin, Transform hand, Transform spine) Skeleton()
    {
        var actor = new GameObject("Actor");
        // Switched off first, since otherwise AddComponent would wake the skin before its root
        // bone is set.
        actor.SetActive(false);
        var root = ActorKit.Node(actor.transform, "root");
        var spine = ActorKit.Node(root, "spine");
        // Created before arm, which makes it the first "hand" in pre-order. Swapping the two would
        // bind pieces to the other one.
        var hand = ActorKit.Node(spine, "hand");
        var arm = ActorKit.Node(spine, "arm");
        ActorKit.Node(ActorKit.Node(arm, "hand"), "finger");
        var skin = actor.AddComponent<AttachSkin>();
        // The dictionary is built when the component wakes, with the object's activation.
        skin.rootBone = root;
        actor.SetActive(true);
        return (skin, hand, spine);
    }

    /// <summary>
    /// Each name becomes a node under the piece itself, so its bones differ from the actor's bones
    /// of the same name. A null name leaves a null entry at that index.
    /// </summary>
    private static (GameObject piece, SkinnedMeshRenderer mesh) Piece(params string?[] boneNames)
    {
        var piece = new GameObject("Weapon");
        var mesh = ActorKit.Node(piece.transform, "mesh").gameObject.AddComponent<SkinnedMeshRenderer>();
        mesh.bones = boneNames.Select(n => n is null ? null! : ActorKit.Node(piece.transform, n)).ToArray();
        return (piece, mesh);
    }

    [Fact]
    public void Bones_bind_by_name_the_first_in_pre_order_wins_and_missing_ones_are_reported_and_left_unbound()
    {
        using var log = new Client.Tests.Core.LogRecorder();
        var (skin, hand, spine) = Skeleton();
        var (piece, mesh) = Piece("hand", "finger", null, "spine");
        var recorded = piece.AddComponent<AttachSkinObject>();
        // Taken before the attach, to compare with what ClearMeshes restores.
        var own = mesh.bones;

        skin.AttachMesh(piece);

        var bones = mesh.bones;
        Assert.Same(hand, bones[0]);
        // An unknown name gives null; the piece's own "finger" bone is not kept. Looking up
        // "finger" fails because it sits under the second "hand", whose subtree is left out.
        Assert.Null(bones[1]);
        Assert.Null(bones[2]);
        Assert.Same(spine, bones[3]);
        Assert.Equal((1, 1), (log.Count("Can not find the bone: finger", LogType.Error), log.Count("The skinned mesh missing a bone at index: 2", LogType.Warning)));
        Assert.Equal("root", mesh.rootBone!.name);

        skin.ClearMeshes(piece);
        Assert.Equal(own, mesh.bones);
        // The piece had no root bone before the attach, so restoring it means null.
        Assert.Null(mesh.rootBone);
        Assert.Single(recorded.boneList!);
    }

    [Fact]
    public void Set_and_reset_root_bone_act_on_the_piece_bound_last()
    {
        var (skin, hand, _) = Skeleton();
        // No piece is bound yet, and the call must pass without throwing.
        skin.SetRootBone(hand);
        var (piece, mesh) = Piece("hand");
        skin.AttachMesh(piece);
        skin.SetRootBone(hand);
        Assert.Same(hand, mesh.rootBone);
        skin.ResetRootBone();
        Assert.Same(skin.rootBone, mesh.rootBone);
    }

    [Fact]
    public void An_attach_point_whose_parent_bone_is_missing_is_reported_and_the_next_ones_still_bind()
    {
        using var log = new Client.Tests.Core.LogRecorder();
        var (skin, hand, spine) = Skeleton();
        var piece = new GameObject("Piece");
        // Each attach point is an "fx" node whose parent carries the bone name, so the binding
        // goes by the parent's name and not by its own.
        var attaches = new[] { "hand", "tail", "spine" }
            .Select(parent => ActorKit.Node(ActorKit.Node(piece.transform, parent), "fx").gameObject.AddComponent<GameObjectAttach>())
            .ToArray();

        skin.AttachMesh(piece);

        Assert.Same(hand, attaches[0].GetComponent<AttachTransform>()!.target);
        // "tail" gets no follower component, and the loop goes on to "spine".
        Assert.Null(attaches[1].GetComponent<AttachTransform>());
        Assert.Same(spine, attaches[2].GetComponent<AttachTransform>()!.target);
        Assert.Equal(1, log.Count("Error bone name: tail", LogType.Error));
    }

    [Fact]
    public void An_attach_transform_follows_its_target_after_the_updates()
    {
        var target = new GameObject("Target").transform;
        target.position = new Vector3(1, 0, 0);
        target.rotation = Quaternion.Euler(0, 90, 0);
        var follower = new GameObject("Follower").AddComponent<AttachTransform>();
        follower.target = target;
        follower.offset = new Vector3(0, 0, 2);
        kit.Host.Step(1);
        // The offset turns with the target: a quarter turn about Y takes (0, 0, 2) to (2, 0, 0),
        // so the follower belongs near (3, 0, 0).
        var expected = new Vector3(1, 0, 0) + Vector3.Transform(new Vector3(0, 0, 2), target.rotation);
        Assert.True(Vector3.Distance(expected, follower.transform.position) < 1e-4f, follower.transform.position.ToString());
    }

    [Fact]
    public void A_cutscene_copy_wears_its_own_instance_and_destroys_only_that_one()
    {
        var template = new GameObject("Sword");
        template.SetActive(false);
        ActorKit.Node(template.transform, "blade").gameObject.AddComponent<SkinnedMeshRenderer>();
        var actor = new GameObject("Copy");
        actor.SetActive(false);
        var skin = actor.AddComponent<AttachSkin>();
        // The flag and the prefab are set while the actor is inactive, so they are in place when
        // the component wakes.
        skin.isCG = true;
        skin.attachPrefab = template;
        var (worn, _) = Piece("root");
        actor.SetActive(true);
        skin.AttachMesh(worn);
        var weapon = actor.transform.GetChild(0).gameObject;
        Assert.StartsWith("Sword", weapon.name);

        actor.SetActive(false);
        // One frame runs before the check, so a destruction deferred to the end of the frame has
        // taken place.
        kit.Host.Step(1);
        Assert.False(Engine.Object.IsAlive(weapon));
        Assert.True(Engine.Object.IsAlive(worn));
        Assert.True(Engine.Object.IsAlive(template));
    }
}
