/*
 * Replaces the mesh, materials, bones and attached effects of one body part at run time.
 * ChangePart is the entry: it finds the part's skinned renderer, lets ChangeSkinnedData update
 * both the render list entry and the renderer, records the mesh identifiers, and ends in
 * ChangePartEffectAttaches. The render list is indexed by ActorPart, and partEffectAttaches
 * remembers the attaches of each part so that the next change can release them. Bone lookups share
 * one dictionary for the whole hierarchy, built when first needed.
 */
using Engine;
using Game;

public partial class ActorRender
{
    /// <summary>
    /// Swaps a body part: the part's skinned renderer takes the data's mesh, material sets and root bone (a failure
    /// there is logged and the rest still runs), the part's mesh identifiers are set, and the effects of the earlier
    /// part data are released before the new data's effects are attached.
    /// </summary>
    public void ChangePart(int actorPart, ActorPartRenderData? actorPartRenderData)
    {
        // The list check is needed besides the enum check because GetSkinnedMeshRenderer indexes
        // the list directly: part 5 on a list of 4 items would throw.
        if (actorPart < 0 || actorPart >= (int)ActorPart.Count || actorPart >= renderList.Count)
            return;
        var part = (ActorPart)actorPart;
        var renderer = GetSkinnedMeshRenderer(part);
        var hasData = actorPartRenderData is not null && IsAlive(actorPartRenderData);
        if (IsAlive(renderer) && hasData)
        {
            // Writes made before a failure are not undone, so the part can be left with new
            // material sets and its old mesh.
            try
            {
                ChangeSkinnedData(part, renderer, actorPartRenderData!);
            }
            catch (Exception e)
            {
                Debug.LogError("ChangePart Error:" + e.Message + " gameObject.name:" + gameObject.name + " skinnedMeshRenderer:" + renderer.name
                    + " partSkinnedRenderer:" + actorPartRenderData!.name + " part:" + PartName(actorPart));
            }
            SetPartMeshAssetIDs(actorPart, actorPartRenderData!);
        }
        // Runs even when no skinned renderer was found. Absent or destroyed data arrives as none,
        // which releases the old effects and attaches nothing.
        ChangePartEffectAttaches(part, hasData ? actorPartRenderData : null);
    }

    private void ChangeSkinnedData(ActorPart part, SkinnedMeshRenderer renderer, ActorPartRenderData data)
    {
        MaterialMgr.Instance.ResumeSharedMaterials(renderer);
        for (var i = 0; i < renderList.Count; i++)
        {
            var item = renderList[i];
            if (!ReferenceEquals(item.renderer, renderer))
                continue;
            item.highMaterials = data.highMaterials;
            item.lowMaterials = data.lowMaterials;
            item.uiMaterials = data.uiMaterials;
            item.cjMaterials = data.cjMaterials;
            // The entry was edited as a local copy, so it has to be stored back, or later quality
            // changes would still select from the old sets.
            renderList[i] = item;
            break;
        }
        // The part's own choice: unlike the quality selection, Low falls back to High and UI does not.
        var set = materialQuality switch
        {
            ActorMaterialQuality.High => data.highMaterials,
            ActorMaterialQuality.Mid or ActorMaterialQuality.Low => data.lowMaterials is { Length: > 0 } ? data.lowMaterials : data.highMaterials,
            ActorMaterialQuality.UI => data.uiMaterials,
            ActorMaterialQuality.CJ => data.cjMaterials is { Length: > 0 } ? data.cjMaterials : data.highMaterials,
            _ => data.highMaterials,
        };
        // An empty or unknown bone name leaves rootBone and bones as they are. Only the eyes get a
        // new bones array, with the root bone as its single entry.
        if (!string.IsNullOrEmpty(data.rootBoneName) && GetBonesDict().TryGetValue(data.rootBoneName, out var bone))
        {
            renderer.rootBone = bone;
            if (part == ActorPart.LeftEye)
                renderer.bones = EyeBones(ref leftEyeBones, bone);
            else if (part == ActorPart.RightEye)
                renderer.bones = EyeBones(ref rightEyeBones, bone);
        }
        renderer.sharedMesh = data.sharedMesh;
        renderer.sharedMaterials = set ?? [];
    }

    private static Transform[] EyeBones(ref Transform[]? bones, Transform bone)
    {
        bones ??= new Transform[1];
        bones[0] = bone;
        return bones;
    }

    // Bones by object name over the actor's whole hierarchy, inactive ones included; the first of a name wins.
    private Dictionary<string, Transform> GetBonesDict()
    {
        if (bonesDict is not null)
            return bonesDict;
        bonesDict = new Dictionary<string, Transform>(StringComparer.Ordinal);
        var stack = new Stack<Transform>();
        stack.Push(transform);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            bonesDict.TryAdd(node.name, node);
            // Pushed last to first so that the first child is popped first: with children A and B,
            // A's whole subtree is visited before B, and TryAdd keeps A's bone when both hold the
            // same name.
            for (var i = node.childCount - 1; i >= 0; i--)
                stack.Push(node.GetChild(i));
        }
        return bonesDict;
    }

    private void ChangePartEffectAttaches(ActorPart part, ActorPartRenderData? data)
    {
        partEffectAttaches ??= [];
        if (partEffectAttaches.TryGetValue(part, out var list))
        {
            // Release comes before attaching because the new data may name the same node; released
            // afterwards, the attach just set up would be switched off and lose its asset.
            foreach (var attach in list)
                ReleasePartAttach(attach);
            list.Clear();
        }
        if (data is null)
            return;
        if (list is null)
            partEffectAttaches[part] = list = [];
        foreach (var effect in data.effectAttaches ?? [])
        {
            var parent = transform.Find(effect.attachParentPath ?? string.Empty);
            if (parent is null)
                continue;
            var nodeName = effect.attachNodeName ?? string.Empty;
            // A node left by an earlier change is found by name and used again, so repeated
            // changes do not pile up objects.
            var node = parent.Find(nodeName);
            if (node is null)
            {
                node = new GameObject(nodeName).transform;
                node.SetParent(parent, false);
            }
            var attach = node.gameObject.GetComponent<GameObjectAttach>() ?? node.gameObject.AddComponent<GameObjectAttach>();
            attach.Asset = effect.assetID;
            node.gameObject.SetActive(true);
            // A new attach has not seen the actor's earlier switch calls, so it is given the
            // current state; with isRendering false it is told to force rendering off.
            attach.SetIsSceneOptimize(isDisableAllAttachEffect, effectQualityLevel);
            attach.SetEffectQualityOverrideFlag(attachEffectsQualityOverrideFlag);
            attach.SetForceRenderingOff(!isRendering);
            list.Add(attach);
        }
    }

    private static void ReleasePartAttach(GameObjectAttach attach)
    {
        if (!IsAlive(attach))
            return;
        ReleaseAttachSwitches(attach);
        attach.gameObject.SetActive(false);
        attach.AssetName = string.Empty;
        attach.BundleName = string.Empty;
    }

    private static void ReleaseAttachSwitches(GameObjectAttach attach)
    {
        attach.SetEffectQualityOverrideFlag(-1);
        attach.SetIsSceneOptimize(false, -1);
        attach.SetForceRenderingOff(false);
    }

    /// <summary>The skinned renderer of a part; logs and answers none for a part outside the six or a plain renderer.</summary>
    private SkinnedMeshRenderer? GetSkinnedMeshRenderer(ActorPart actorPart)
    {
        if (actorPart < ActorPart.Body || actorPart >= ActorPart.Count)
        {
            Debug.LogError("[ActorRender]GetSkinnedMeshRenderer函数参数非法：actorPart =" + PartName((int)actorPart));
            return null;
        }
        if (renderList[(int)actorPart].renderer is SkinnedMeshRenderer skinned && IsAlive(skinned))
            return skinned;
        Debug.Log("[ActorRender]模型部位找不到SkinnedMeshRenderer组件，请检查资源：" + gameObject.name + ", " + PartName((int)actorPart));
        return null;
    }

    /// <summary>
    /// 1 gives "Head" and 9 gives "9"; 6 gives "Count", since that is a defined member too.
    /// </summary>
    private static string PartName(int part) => Enum.IsDefined(typeof(ActorPart), part) ? ((ActorPart)part).ToString() : part.ToString();
}
