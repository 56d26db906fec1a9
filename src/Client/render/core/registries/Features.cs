/*
 * Keeps an ordered list of feature registrations and runs those whose camera, quality and trigger
 * gates hold. One Execute overload serves the pass events within a camera's render, the other the
 * steps of the frame. Both raise a flag while they loop, which sends adds and removes to waiting
 * lists so that the indexes stay valid. The MonitorRenderEnd step closes the frame: it forgets the
 * cached trigger answers and then merges the waiting lists.
 */
using Engine;
using Tev.Rendering.SRP.Analyze;

namespace Tev.Rendering.SRP;

/// <summary>
/// The feature registry: runs registered features at the pass events the draw items raise, for the cameras they
/// were registered for, behind the quality switch and an optional trigger; forwards the frame's steps to them and
/// collects their attribute flags. Adds and removes made while features run wait for the end of the frame.
/// Disposal only lowers the initialised mark. Main thread.
/// </summary>
public sealed class Features : IExecute
{
    private static Features? impl;

    /// <summary>
    /// Only stored here for others to read; Initialize leaves it as it is.
    /// </summary>
    private ISkybox? overrideSkybox;
    /// <summary>
    /// List order is run order. The items are structs, so a changed copy must be written back to
    /// its index.
    /// </summary>
    private List<FeatureItem> linkList = [];
    private List<FeatureItem> waitAddLinkList = [];
    private List<IFeature> waitDelLinkList = [];
    /// <summary>
    /// Single-per-event features that have already run in the current pass event; emptied when that
    /// event ends.
    /// </summary>
    private List<FeatureItem> tempFeatureItems = [];
    /// <summary>
    /// True while either Execute loops; decides whether a change goes to linkList at once or waits.
    /// </summary>
    private bool isFeaturesExecuing;

    public bool isInitialized { get; private set; }

    public static Features Instance
    {
        get
        {
            if (impl is null)
            {
                impl = new Features();
                impl.Initialize();
            }
            return impl;
        }
    }

    /// <summary>Registrations in order (tests).</summary>
    internal IReadOnlyList<FeatureItem> Items => linkList;

    public void Initialize()
    {
        if (isInitialized)
            return;
        linkList = [];
        waitAddLinkList = [];
        waitDelLinkList = [];
        tempFeatureItems = [];
        isFeaturesExecuing = false;
        isInitialized = true;
    }

    /// <summary>
    /// Keeps the registrations, and Instance goes on returning this object without initialising it
    /// again. A later explicit Initialize starts with empty lists.
    /// </summary>
    public void Dispose() => isInitialized = false;

    public void AddFeature(IFeature? feature, CameraTagFlag cameraTagFlag, PassEvent passEvent, bool isExecuteInEditMode = false, IFeatureTrigger? featureTrigger = null) =>
        InternalAddFeature(string.Empty, feature, null, false, cameraTagFlag, passEvent, isExecuteInEditMode, featureTrigger);

    public void AddFeature(IFeature? feature, CameraTagFlag cameraTagFlag, PassEvent passEvent, string featureName, bool isExecuteInEditMode = false, IFeatureTrigger? featureTrigger = null) =>
        InternalAddFeature(featureName, feature, null, false, cameraTagFlag, passEvent, isExecuteInEditMode, featureTrigger);

    /// <summary>
    /// Passes no camera kinds, so the registration matches by its camera, by the main-camera mark
    /// or by edit mode. A null camera is logged and refused.
    /// </summary>
    public void AddFeature(IFeature? feature, Camera? camera, PassEvent passEvent, bool isExecuteInEditMode = false, IFeatureTrigger? featureTrigger = null) =>
        InternalAddFeature(string.Empty, feature, camera, true, 0, passEvent, isExecuteInEditMode, featureTrigger);

    public void AddFeature(IFeature? feature, Camera? camera, PassEvent passEvent, string featureName, bool isExecuteInEditMode = false, IFeatureTrigger? featureTrigger = null) =>
        InternalAddFeature(featureName, feature, camera, true, 0, passEvent, isExecuteInEditMode, featureTrigger);

    /// <summary>Removes every registration of the feature; while features run, at the end of the frame.</summary>
    public void RemoveFeature(IFeature feature)
    {
        if (isFeaturesExecuing)
        {
            // Cancels an add still waiting from the same run; the registrations already in
            // linkList keep running until the frame's end.
            RemoveAll(waitAddLinkList, feature);
            waitDelLinkList.Add(feature);
            return;
        }
        RemoveAll(linkList, feature);
    }

    public void SetOverrideSkybox(ISkybox? skybox) => overrideSkybox = skybox;

    public ISkybox? GetOverrideSkybox() => overrideSkybox;

    /// <summary>Runs the features of one pass event for the context's camera.</summary>
    public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
        isFeaturesExecuing = true;
        for (var i = 0; i < linkList.Count; i++)
        {
            if (linkList[i].passEvent != passEvent || !IsExecuteInPass(i, pipelineContext))
                continue;
            var item = linkList[i];
            // Among features with this flag, the first registered of a type wins: with two
            // instances of one class on the same event, the second is skipped. The flag is asked
            // anew for each event, so it may depend on the context.
            if ((item.feature.GetAttributeFlag(pipelineContext) & AttributeFlag.SingleInPassEvent) != 0)
            {
                if (HasType(tempFeatureItems, item.featureType))
                    continue;
                tempFeatureItems.Add(item);
            }
            Profilings.Begin(item.profillingName, ProfilingLevel.Level3);
            item.feature.Execute(passEvent, pipelineContext);
            Profilings.End(item.profillingName, ProfilingLevel.Level3);
        }
        tempFeatureItems.Clear();
        isFeaturesExecuing = false;
    }

    /// <summary>Forwards a frame step to the features whose gates hold; at the frame's end applies the deferred changes.</summary>
    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        isFeaturesExecuing = true;
        var cameraStep = processStep is ProcessStep.CameraRenderBegin or ProcessStep.CameraRender or ProcessStep.CameraRenderEnd;
        for (var i = 0; i < linkList.Count; i++)
        {
            if (!IsQualityOpen(linkList[i], pipelineContext))
                continue;
            // Steps outside a camera's render skip the camera and trigger gates, so there only the
            // quality switch can hold a feature back.
            if (cameraStep && (!IsVisitCamera(linkList[i], pipelineContext) || !IsTrigger(i, pipelineContext)))
                continue;
            var item = linkList[i];
            Profilings.Begin(item.profillingName, ProfilingLevel.Level3);
            item.feature.Execute(processStep, pipelineContext);
            Profilings.End(item.profillingName, ProfilingLevel.Level3);
        }
        isFeaturesExecuing = false;
        if (processStep != ProcessStep.MonitorRenderEnd)
            return;
        // Clears the answers so that each trigger is asked afresh next frame.
        for (var i = 0; i < linkList.Count; i++)
        {
            var item = linkList[i];
            item.Clear();
            linkList[i] = item;
        }
        // Must come after the flag is lowered, because the merge does nothing while it is raised.
        TryHandleWaitLinkList();
    }

    /// <summary>The OR of the flags of every registration that would run for the context's camera.</summary>
    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext)
    {
        var flags = AttributeFlag.None;
        for (var i = 0; i < linkList.Count; i++)
        {
            // This can be the first to ask a trigger in the frame, and the answer it caches then
            // also decides the later Execute calls.
            if (IsExecuteInPass(i, pipelineContext))
                flags |= linkList[i].feature.GetAttributeFlag(pipelineContext);
        }
        return flags;
    }

    /// <summary>Drops the singleton (tests).</summary>
    internal static void ResetForTests() => impl = null;

    private void InternalAddFeature(string? featureName, IFeature? feature, Camera? camera, bool byCamera, CameraTagFlag cameraTagFlag,
        PassEvent passEvent, bool isExecuteInEditMode, IFeatureTrigger? featureTrigger)
    {
        if (byCamera && camera is null)
        {
            Debug.LogError("[Features] camera 不存在，考虑改用带CameraTagFlag 参数的AddFeature接口");
            return;
        }
        if (feature is null)
        {
            Debug.LogError("[Features] AddFeature，feauter is null");
            return;
        }
        // The waiting list is checked too, so a feature added twice during one run is also
        // refused. The same feature on another pass event is accepted.
        if (Holds(linkList, feature, passEvent) || Holds(waitAddLinkList, feature, passEvent))
        {
            Debug.LogError("[Features] AddFeature，不允许重复添加Feature到同个pass中");
            return;
        }
        var type = feature.GetType();
        // The main-camera mark is taken now and kept: a feature registered for the camera that is
        // main at this moment also runs for whichever camera is main later.
        var item = new FeatureItem
        {
            camera = camera,
            isMainCamera = camera == Cameras.mainCamera,
            isExecuteInEditMode = isExecuteInEditMode,
            passEvent = passEvent,
            feature = feature,
            featureType = type,
            featureName = featureName,
            cameraTagFlag = cameraTagFlag,
            isTrigger = (false, false),
            featureTrigger = featureTrigger,
            profillingName = type.Name,
        };
        (isFeaturesExecuing ? waitAddLinkList : linkList).Add(item);
    }

    private void TryHandleWaitLinkList()
    {
        if (isFeaturesExecuing)
            return;
        // Adds go in before removals are applied, so a waiting removal takes out the feature's
        // newly merged registrations as well.
        linkList.AddRange(waitAddLinkList);
        waitAddLinkList.Clear();
        for (var i = waitDelLinkList.Count - 1; i >= 0; i--)
            RemoveAll(linkList, waitDelLinkList[i]);
        waitDelLinkList.Clear();
    }

    /// <summary>
    /// The trigger comes last, so it is asked only for a camera and quality that already pass.
    /// </summary>
    private bool IsExecuteInPass(int index, PipelineContext context) =>
        IsVisitCamera(linkList[index], context) && IsQualityOpen(linkList[index], context) && IsTrigger(index, context);

    /// <summary>
    /// Any one of the four matches is enough. The camera tag is a bit number: tag 2 tests bit value
    /// 4 of the registration's flags.
    /// </summary>
    private static bool IsVisitCamera(in FeatureItem item, PipelineContext context)
    {
        var camera = context.camera;
        return (item.camera is not null && item.camera == camera)
            || (item.isMainCamera && camera is not null && camera == Cameras.mainCamera)
            || (item.isExecuteInEditMode && context.isEditModeCamera)
            || ((int)item.cameraTagFlag & (1 << (int)context.cameraTag)) != 0;
    }

    /// <summary>
    /// A registration without a feature name has no quality switch and is open.
    /// </summary>
    private static bool IsQualityOpen(in FeatureItem item, PipelineContext context) =>
        string.IsNullOrEmpty(item.featureName) || SRPQualityManager.Instance.IsFeatureEnabled(context, item.featureName);

    /// <summary>
    /// Asks the trigger once per registration and frame. The first context to reach it decides, and
    /// later cameras in that frame get the same answer. Takes an index because the answer must be
    /// stored back in the list.
    /// </summary>
    private bool IsTrigger(int index, PipelineContext context)
    {
        var item = linkList[index];
        if (item.featureTrigger is null)
            return true;
        if (item.isTrigger.x)
            return item.isTrigger.y;
        item.isTrigger = (true, item.featureTrigger.OnCheckTrigger(context));
        linkList[index] = item;
        return item.isTrigger.y;
    }

    private static bool Holds(List<FeatureItem> items, IFeature feature, PassEvent passEvent)
    {
        foreach (var item in items)
        {
            if (ReferenceEquals(item.feature, feature) && item.passEvent == passEvent)
                return true;
        }
        return false;
    }

    private static bool HasType(List<FeatureItem> items, Type type)
    {
        foreach (var item in items)
        {
            if (item.featureType == type)
                return true;
        }
        return false;
    }

    private static void RemoveAll(List<FeatureItem> items, IFeature feature)
    {
        // Runs backwards so that RemoveAt does not shift items still to be checked.
        for (var i = items.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(items[i].feature, feature))
                items.RemoveAt(i);
        }
    }
}
