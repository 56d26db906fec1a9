using Engine;
using Engine.SceneManagement;
using Lua.Binding;
using Tev.Rendering.SRP.Modules;

/// <summary>
/// The client's binding list: every class scripts reach, one line each. <c>LuaBinder.Bind(state)</c> is generated
/// from it (see src/Lua/Binding/README.md). Engine classes appear under <c>Engine</c>, base-library classes under
/// <c>System</c>, client classes under their namespace or, without one, in the global table.
/// </summary>
// Engine: scene objects and components.
[LuaBind(typeof(Engine.Object))]
[LuaBind(typeof(GameObject))]
[LuaBind(typeof(Component), Except = ["New"])]
[LuaBind(typeof(Transform), Except = ["New"])]
[LuaBind(typeof(RectTransform), Except = ["New"])]
[LuaBind(typeof(Behaviour), Except = ["New"])]
[LuaBind(typeof(MonoBehaviour), Except = ["New"])]
[LuaBind(typeof(Coroutine))]
[LuaBind(typeof(YieldInstruction))]
[LuaBind(typeof(AsyncOperation))]
// Engine: application services.
// The clock's plain reads (and the fixed step's plain write) are called directly; timeScale logs, so it is not.
[LuaBind(typeof(Time), Except = ["SetRealtimeClock"], Direct = ["deltaTime", "unscaledDeltaTime", "fixedDeltaTime", "fixedUnscaledDeltaTime",
    "time", "timeAsDouble", "fixedTime", "unscaledTime", "realtimeSinceStartup", "realtimeSinceStartupAsDouble", "timeSinceLevelLoad",
    "frameCount", "smoothDeltaTime", "inFixedTimeStep"])]
[LuaBind(typeof(Application), Except = ["ResetForTests", "SetPaths", "SetTemporaryCachePath", "SetIdentity", "RaiseFocus", "RaisePause", "RaiseLowMemory", "RaiseQuit", "QuitNow"])]
[LuaBind(typeof(Engine.Debug))]
[LuaBind(typeof(Screen), Lazy = true, Except = ["ResetForTests", "SetSize", "SetDpi", "SetSafeArea", "SetDisplayModes"])]
[LuaBind(typeof(Input), Lazy = true)]
// What the device is, for the scripts' start-up choices (the sample picks its quality level from the renderer's name).
[LuaBind(typeof(SystemInfo), Lazy = true, Only = ["graphicsDeviceName", "graphicsDeviceVendor", "graphicsDeviceVersion", "processorCount", "systemMemorySize"])]
[LuaBind(typeof(Preferences), Lazy = true, Except = ["ResetForTests"])]
[LuaBind(typeof(SceneManager), Except = ["RegisterSceneSource", "UnregisterSceneSource", "assetResolver"])]
[LuaBind(typeof(Scene))]
// Engine: assets.
[LuaBind(typeof(AssetBundle))]
[LuaBind(typeof(Resources))]
[LuaBind(typeof(AssetBundleManifest), Lazy = true)]
[LuaBind(typeof(AssetBundleRequest), Lazy = true)]
[LuaBind(typeof(AssetBundleCreateRequest), Lazy = true)]
[LuaBind(typeof(TextAsset), Lazy = true)]
[LuaBind(typeof(Texture), Lazy = true)]
[LuaBind(typeof(Texture2D), Lazy = true)]
[LuaBind(typeof(Sprite), Lazy = true)]
[LuaBind(typeof(Material), Lazy = true)]
[LuaBind(typeof(Mesh), Lazy = true)]
[LuaBind(typeof(Renderer), Lazy = true, Only = ["sharedMaterial", "material", "sharedMaterials", "materials", "forceRenderingOff", "sortingOrder"])]
[LuaBind(typeof(MeshFilter), Lazy = true, Only = ["sharedMesh"])]
[LuaBind(typeof(SkinnedMeshRenderer), Lazy = true, Only = ["sharedMesh", "rootBone", "bones"])]
[LuaBind(typeof(RenderTexture), Lazy = true, Only = ["New", "Release"])]
[LuaBind(typeof(ComputeShader), Lazy = true)]
// Engine: cameras rendered by hand and queued meshes.
[LuaBind(typeof(Camera), Only = ["Render", "CalculateObliqueMatrix", "main", "targetTexture", "cullingMask", "depth", "clearFlags"])]
[LuaBind(typeof(Skybox), Only = ["material"])]
[LuaBind(typeof(Graphics), Only = ["DrawMesh"])]
// Engine: animation.
[LuaBind(typeof(Animator), Lazy = true, Except = ["New", "GetBehaviours"])]
[LuaBind(typeof(AnimatorStateInfo), Lazy = true)]
[LuaBind(typeof(AnimatorControllerParameter), Lazy = true)]
[LuaBind(typeof(RuntimeAnimatorController), Lazy = true)]
[LuaBind(typeof(AnimatorOverrideController), Lazy = true)]
[LuaBind(typeof(AnimationClip), Lazy = true)]
[LuaBind(typeof(Engine.Animation), Lazy = true, Except = ["New"])]
[LuaBind(typeof(AnimationState), Lazy = true)]
[LuaBind(typeof(Engine.Playables.FrameData), Lazy = true)]
// Engine: sequences (cutscenes) and their directors.
[LuaBind(typeof(Engine.Timeline.PlayableDirector), Except = ["New", "GetReferenceValue", "SetReferenceValue", "ClearReferenceValue", "playableGraph"])]
[LuaBind(typeof(Engine.Timeline.TimelineAsset), Lazy = true, Except = ["New", "CreatePlayable", "outputs"])]
[LuaBind(typeof(Engine.Timeline.TrackAsset), Lazy = true, Except = ["CreatePlayable", "CreateTrackMixer"])]
[LuaBind(typeof(Engine.Timeline.TimelineClip), Lazy = true)]
[LuaBind(typeof(Engine.Playables.PlayState))]
[LuaBind(typeof(Engine.Timeline.DirectorWrapMode))]
[LuaBind(typeof(Action<Engine.Timeline.PlayableDirector>))]
// Engine: physics.
[LuaBind(typeof(Engine.Physics), Lazy = true)]
[LuaBind(typeof(Ray), Lazy = true)]
[LuaBind(typeof(RaycastHit), Lazy = true)]
[LuaBind(typeof(LayerMask), Lazy = true, Except = ["SetLayerName"])]
[LuaBind(typeof(Collider), Lazy = true)]
[LuaBind(typeof(BoxCollider), Lazy = true, Except = ["New"])]
[LuaBind(typeof(SphereCollider), Lazy = true, Except = ["New"])]
[LuaBind(typeof(CapsuleCollider), Lazy = true, Except = ["New"])]
[LuaBind(typeof(MeshCollider), Lazy = true, Except = ["New"])]
[LuaBind(typeof(HeightFieldCollider), Lazy = true, Except = ["New"])]
[LuaBind(typeof(Rigidbody), Lazy = true, Except = ["New"])]
[LuaBind(typeof(PhysicMaterial), Lazy = true)]
[LuaBind(typeof(Physics2D), Lazy = true)]
[LuaBind(typeof(Collider2D), Lazy = true)]
[LuaBind(typeof(BoxCollider2D), Lazy = true, Except = ["New"])]
[LuaBind(typeof(CircleCollider2D), Lazy = true, Except = ["New"])]
[LuaBind(typeof(PolygonCollider2D), Lazy = true, Except = ["New"])]
[LuaBind(typeof(Rigidbody2D), Lazy = true, Except = ["New"])]
// Engine: touch gestures.
[LuaBind(typeof(TouchGestures), Lazy = true)]
[LuaBind(typeof(Gesture), Lazy = true)]
[LuaBind(typeof(GestureSettings), Lazy = true)]
[LuaBind(typeof(Action<Gesture>))]
// Engine: audio.
[LuaBind(typeof(AudioSource), Except = ["New"])]
[LuaBind(typeof(AudioListener), Except = ["New"])]
[LuaBind(typeof(AudioClip), Lazy = true)]
[LuaBind(typeof(AudioMixer), Lazy = true)]
[LuaBind(typeof(AudioMixerGroup), Lazy = true)]
[LuaBind(typeof(AudioSettings), Lazy = true)]
// Engine: video playback.
[LuaBind(typeof(Engine.Video.VideoPlayer))]
[LuaBind(typeof(Engine.Video.VideoClip), Lazy = true)]
[LuaBind(typeof(Engine.Video.VideoSource))]
[LuaBind(typeof(Engine.Video.VideoRenderMode))]
[LuaBind(typeof(Engine.Video.VideoAudioOutputMode))]
[LuaBind(typeof(Engine.Video.VideoTimeUpdateMode))]
[LuaBind(typeof(Engine.Video.VideoPlayer.EventHandler))]
[LuaBind(typeof(Engine.Video.VideoPlayer.ErrorEventHandler))]
[LuaBind(typeof(Engine.Video.VideoPlayer.FrameReadyEventHandler))]
// Engine: web requests (the toolbox and the bundle stack hand these to scripts).
[LuaBind(typeof(Engine.Networking.WebRequest))]
[LuaBind(typeof(Engine.Networking.WWWForm))]
// Engine: tweens that the UI extension operations return, so a view can stop or chain them.
[LuaBind(typeof(Engine.Tweening.Tween))]
[LuaBind(typeof(Engine.Tweening.Sequence))]
[LuaBind(typeof(Engine.Tweening.TweenManager), Only = [
    "Sequence", "KillAll", "Kill", "PauseAll", "PlayAll", "CompleteAll", "Pause", "Play", "Complete", "IsTweening", "activeCount"])]
// Base library.
// The base library's file class as scripts see it: its members on the data and package folders only.
[LuaBind(typeof(ScriptFile), Name = "System.IO.File")]
[LuaBind(typeof(Action))]
// Client: game-server connection.
[LuaBind(typeof(NetClient), Only = [
    "New", "Connect", "Disconnect", "SendMsg", "StartReceive", "SetKeepAlive", "SetReadLength", "Clear", "UseConnectTimeout",
    "PrintWriteQueueDebugLog", "PrintReadQueueDebugLog", "ReceiveTimeout", "SendTimeout", "ReadMessageCount", "WriteMessageCount",
    "sendMsgCountPerFrame", "minReadMsgCountPerFrame", "maxReadMsgCountPerFrame", "OnWriteCountWarningEvent",
    "OnReadCountWarningEvent", "ReceiveEvent", "DisconnectEvent"])]
[LuaBind(typeof(NetClientExtensions), Only = [
    "ListenMessage", "UnlistenMessage", "ListenDisconnect", "UnlistenDisconnect", "SetIsNeedEncryptMsg",
    "TrySendEncryptKeyToServer", "TrySendEncryptMsg", "EncryptMsg", "DecryptMsg", "ClearEncryptKey"])]
[LuaBind(typeof(NetClient.ConnectDelegate))]
[LuaStringValue(typeof(LuaByteBuffer))]
// Engine: particle systems and their module views (views write through to their system).
[LuaBind(typeof(Engine.ParticleSystem))]
[LuaBind(typeof(Engine.ParticleSystem.MinMaxCurve), Lazy = true)]
[LuaBind(typeof(Engine.ParticleSystem.MinMaxGradient), Lazy = true)]
[LuaBind(typeof(Engine.AnimationCurve), Lazy = true)]
[LuaBind(typeof(Engine.Keyframe), Lazy = true)]
[LuaBind(typeof(Engine.Gradient), Lazy = true)]
[LuaBind(typeof(Engine.ParticleSystem.Burst), Lazy = true)]
[LuaBind(typeof(Engine.ParticleSystem.MainModule), Lazy = true)]
[LuaBind(typeof(Engine.ParticleSystem.EmissionModule), Lazy = true)]
[LuaBind(typeof(Engine.ParticleSystem.ShapeModule), Lazy = true)]
[LuaBind(typeof(Engine.ParticleSystem.VelocityOverLifetimeModule), Lazy = true)]
[LuaBind(typeof(Engine.ParticleSystem.ColorOverLifetimeModule), Lazy = true)]
[LuaBind(typeof(Engine.ParticleSystem.SizeOverLifetimeModule), Lazy = true)]
[LuaBind(typeof(Engine.ParticleSystem.RotationOverLifetimeModule), Lazy = true)]
[LuaBind(typeof(Engine.ParticleSystem.TextureSheetAnimationModule), Lazy = true)]
[LuaBind(typeof(Engine.ParticleSystemRenderer))]
[LuaBind(typeof(Engine.ParticleSystemCurveMode), Lazy = true)]
[LuaBind(typeof(Engine.ParticleSystemGradientMode), Lazy = true)]
[LuaBind(typeof(Engine.ParticleSystemRenderMode), Lazy = true)]
[LuaBind(typeof(Engine.ParticleSystemScalingMode), Lazy = true)]
[LuaBind(typeof(Engine.ParticleSystemShapeType), Lazy = true)]
[LuaBind(typeof(Engine.ParticleSystemSimulationSpace), Lazy = true)]
[LuaBind(typeof(Engine.ParticleSystemSortMode), Lazy = true)]
[LuaBind(typeof(Engine.ParticleSystemStopAction), Lazy = true)]
[LuaBind(typeof(Engine.ParticleSystemStopBehavior), Lazy = true)]
[LuaBind(typeof(Engine.RibbonRenderer))]
[LuaBind(typeof(Engine.TrailRenderer))]
[LuaBind(typeof(Engine.LineRenderer))]
// Client: sound items and the controllers of their plays (the sound manager itself stays unbound).
[LuaBind(typeof(Vorlune.AudioItem), Only = ["New", "Play", "IsValid", "Reset", "Delay"])]
[LuaBind(typeof(Vorlune.AudioSourcePool), Only = ["New"])]
[LuaBind(typeof(Vorlune.AudioSingleController), Only = [
    "IsPlaying", "LeftTime", "WaitFinish", "Stop", "SetPosition", "SetTransform", "Play", "Update", "FinshAudio"])]
[LuaBind(typeof(Vorlune.AudioSequenceController), Only = [
    "IsPlaying", "LeftTime", "WaitFinish", "Stop", "SetPosition", "SetTransform", "Play", "Update", "FinshAudio"])]
[LuaBind(typeof(Vorlune.AudioDummyController), Only = [
    "Default", "IsPlaying", "LeftTime", "WaitFinish", "Stop", "SetPosition", "SetTransform", "Play", "Update", "FinshAudio"])]
// Client: UI.
[LuaBind(typeof(Vorlune.ClickSound.ClickDelegate))]
// Engine and client UI widgets that the script-facing extension operations attach to.
[LuaBind(typeof(Engine.UI.Button))]
[LuaBind(typeof(Engine.UI.Toggle))]
[LuaBind(typeof(Engine.UI.Slider))]
[LuaBind(typeof(Engine.UI.InputField))]
[LuaBind(typeof(Engine.UI.Image))]
[LuaBind(typeof(Engine.UI.RawImage))]
[LuaBind(typeof(Engine.CanvasGroup))]
[LuaBind(typeof(Engine.UI.ScrollRect))]
[LuaBind(typeof(Engine.UI.Shadow))]
[LuaBind(typeof(Engine.UI.Text))]
[LuaBind(typeof(Engine.UI.SdfFont), Lazy = true)]
[LuaBind(typeof(Engine.UI.MeshText), Lazy = true)]
[LuaBind(typeof(Engine.UI.CornerColors), Lazy = true)]
[LuaBind(typeof(Engine.UI.SdfSpriteSheet), Lazy = true)]
[LuaBind(typeof(MeshTextEx), Except = ["ContainsDynamicFont"])]
// UI rendering: sorting-order groups, effects, models and grey inside panels, art colours and link clicks of mesh texts.
[LuaBind(typeof(MeshTextEmoji), Only = ["AutoRectSize", "AddClickListener", "RemoveClickListener", "GetRectSize", "Clear"])]
[LuaBind(typeof(Action<float, float>))]
[LuaBind(typeof(ArtCommon))]
[LuaBind(typeof(OutlineThicknessLevel))]
[LuaBind(typeof(OverrideOrderGroupMgr), Only = [
    "OnGameStartup", "OnGameStop", "SetGroupCanvasOrderInterval", "GroupCanvasOrderInterval", "AddToGroup", "RemoveFromGroup",
    "SetGroupCanvasDirty", "Update"])]
[LuaBind(typeof(EffectOrderGroup), Only = ["RefreshRenderOrder", "OnGameStop"])]
[LuaBind(typeof(UIOverrideOrder), Only = ["GetTarget", "SetOverrideOrder", "ResetRootCanvas", "isSupportClip"])]
[LuaBind(typeof(UIEffect), Only = [
    "GetTarget", "SetOverrideOrder", "SetIsSupportMask", "SetClipRect", "GraphicUpdateComplete", "CheckDepCanvasOrder", "IsIgnoreTimeScale",
    "isOffZTest", "orderOffset", "isIgnoreCulling"])]
[LuaBind(typeof(UIGrey), Only = ["GetIsGrey", "SetIsGrey", "SetIsGreyInCurMat"])]
[LuaBind(typeof(UI3DModel), Only = [
    "GetTarget", "SetIsGrey", "SetIsSupportClip", "ResetPlanarShadowHeight", "SetPlanarShadowHeight", "OnAddGameobject", "OnRemoveGameObject",
    "SetOverrideOrder", "planarShadowUpdateThreshold"])]
[LuaBind(typeof(UI3DShadow), Only = ["SetTarget"])]
[LuaBind(typeof(Canvas), Lazy = true, Only = ["worldCamera", "sortingOrder", "overrideSorting", "planeDistance"])]
[LuaBind(typeof(Vorlune.EventTriggerListener), Only = [
    "BeginDragEvent", "CancelEvent", "DragEvent", "DropEvent", "EndDragEvent", "PointerClickEvent", "PointerDownEvent",
    "PointerEnterEvent", "PointerExitEvent", "PointerUpEvent", "SelectEvent", "DeselectEvent", "UpdateSelectedEvent", "MoveEvent",
    "OnPointerEnter", "OnPointerExit", "OnDrag", "OnDrop", "OnPointerDown", "OnPointerUp", "OnPointerClick", "OnSelect", "OnDeselect",
    "OnMove", "OnUpdateSelected", "OnBeginDrag", "OnEndDrag", "OnCancel"])]
[LuaBind(typeof(Vorlune.EventTriggerListener.PointerEventDelegate))]
[LuaBind(typeof(Vorlune.EventTriggerListener.BaseEventDelegate))]
[LuaBind(typeof(Vorlune.EventTriggerListener.AxisEventDelegate))]
[LuaBind(typeof(Vorlune.ButtonEx), Only = ["ToNormalEvent", "ToHighlightedEvent", "ToPressedEvent", "ToDisabledEvent"])]
[LuaBind(typeof(Vorlune.ButtonTransition), Only = ["gryascale", "normalGray", "highlightedGray", "pressedGray", "disabledGray", "button"])]
[LuaBind(typeof(Vorlune.ButtonActivator), Only = ["objects", "button", "toggle"])]
[LuaBind(typeof(Vorlune.ToggleCompanion), Only = ["toggle"])]
[LuaBind(typeof(Vorlune.ToggleActivator), Only = [
    "actives", "deactives", "activesOnly", "deactivesOnly", "transitionMode", "transitionTime", "toggle"])]
[LuaBind(typeof(Vorlune.ToggleActivator.TransitionModeEnum))]
[LuaBind(typeof(Vorlune.ToggleAnimator), Only = ["animator", "stateName"])]
[LuaBind(typeof(Vorlune.ToggleColor), Only = [
    "graphic", "toggledColor", "transitTime", "autoHide", "color", "colorFrom", "colorTo", "leftTime"])]
[LuaBind(typeof(Vorlune.ToggleInteractable), Only = ["actives", "deactives"])]
[LuaBind(typeof(Vorlune.ToggleSprite), Only = ["image", "toggledSprite", "origin"])]
[LuaBind(typeof(Vorlune.UINameTable), Only = ["Lookup", "Find", "Add", "binds"])]
// Client: the view model (variables, their bindings, events) and the world-follow and grey widgets.
[LuaBind(typeof(Vorlune.UIVariable))]
[LuaBind(typeof(Vorlune.UIVariableTable), Only = ["FindVariable", "variables"])]
[LuaBind(typeof(Vorlune.UIVariableBind), Only = ["FindVariable", "BindVariables", "UnbindVariables", "RefreshVariableTable", "VariableTable", "binded"])]
[LuaBind(typeof(Vorlune.UIVariableBindBool.VariableRef), Only = ["VariableName", "Variable", "GetResult"])]
[LuaBind(typeof(Vorlune.UIVariableBindSlider), Only = ["TweenSpeed", "tweenSpeed", "tweenType"])]
[LuaBind(typeof(Vorlune.UIEventTable), Only = ["ListenEvent", "ClearEvent", "ClearAllEvents"])]
[LuaBind(typeof(Vorlune.UIFollowTarget), Only = ["Target", "Camera", "Canvas", "CalculateScreenPosition", "target", "canvas", "offset_pos", "id"])]
[LuaBind(typeof(Vorlune.UIGrayscale), Only = ["GrayScale"])]
// Client: UI vertex effects scripts drive.
[LuaBind(typeof(Vorlune.UIGradient), Only = ["GradientMode", "GradientDirection", "ColorMode", "Color1", "Color2", "UseGraphicAlpha"])]
[LuaBind(typeof(Vorlune.UIGradient.GradientModeEnum))]
[LuaBind(typeof(Vorlune.UIGradient.GradientDirectionEnum))]
[LuaBind(typeof(Vorlune.UIGradient.ColorModeEnum))]
[LuaBind(typeof(Vorlune.UIImageMirror), Only = ["MirrorMode", "minWidth", "preferredWidth", "flexibleWidth", "minHeight", "preferredHeight", "flexibleHeight", "layoutPriority"])]
[LuaBind(typeof(Vorlune.UIImageMirror.MirrorModeType))]
// Client: virtualised lists; grid and linear lists are reached through the list members.
[LuaBind(typeof(Vorlune.ListView), Only = [
    "GetCellDel", "CellCountDel", "GetCellSizeDel", "RecycleCellDel", "ActiveCellsStartIndex", "ActiveCellsEndIndex", "IsJumping",
    "ActiveCells", "Reload", "JumpToIndex", "OnBeginDrag", "OnEndDrag"])]
[LuaBind(typeof(Vorlune.ListView.GetCellDelegate))]
[LuaBind(typeof(Vorlune.ListView.CellCountDelegate))]
[LuaBind(typeof(Vorlune.ListView.GetCellSizeDelegate))]
[LuaBind(typeof(Vorlune.ListView.RecycleCellDelegate))]
[LuaBind(typeof(Vorlune.PageView), Only = ["ActiveCellsMiddleIndex"])]
// Client: adapters that fill the scroller and the lists from scripts, and their paging.
[LuaBind(typeof(ListScrolling.ListScroller), Only = [
    "GetCellView", "ReloadData", "RefreshActiveCellViews", "JumpToDataIndex", "JumpToDataIndexForce", "scrollDirection", "Delegate"])]
[LuaBind(typeof(ListScrolling.ListScrollerCellView), Only = ["dataIndex", "cellIndex", "RefreshCellView"])]
[LuaBind(typeof(ListViewCell), Only = ["refreshCell"])]
[LuaBind(typeof(ListViewCell.RefreshCell))]
[LuaBind(typeof(ListViewDelegate), Only = [
    "New", "GetNumberOfCells", "GetCellViewSize", "GetCellView", "numberOfCellsDel", "cellViewSizeDel", "cellViewDel"])]
[LuaBind(typeof(ListViewDelegate.NumberOfCellsDelegate))]
[LuaBind(typeof(ListViewDelegate.CellViewSizeDelegate))]
[LuaBind(typeof(ListViewDelegate.CellViewDelegate))]
[LuaBind(typeof(ListViewSimpleDelegate), Only = [
    "GetNumberOfCells", "GetCellViewSize", "GetCellView", "CreateCell", "CellPrefab", "NumberOfCellsDel", "CellSizeDel", "CellRefreshDel",
    "SetOnValueChangeDel"])]
[LuaBind(typeof(ListViewSimpleDelegate.NumberOfCellsDelegate))]
[LuaBind(typeof(ListViewSimpleDelegate.CellSizeDelegate))]
[LuaBind(typeof(ListViewSimpleDelegate.CellRefreshDelegate))]
[LuaBind(typeof(ListViewSimpleDelegate.SetOnValueChangeDelegate))]
[LuaBind(typeof(ListViewPageScroll), Only = [
    "JumpToPage", "JumpToPageImmidate", "GetNowPage", "GetCurrentPage", "SetPageCellNumBer", "SetPageCount", "SetChangeAction", "OnBeginDrag",
    "OnEndDrag", "JumpToPageEvent"])]
[LuaBind(typeof(Func<float, bool>))]
[LuaBind(typeof(ListViewPageScroll2), Only = [
    "JumpToPage", "JumpToPageImmidate", "JumpToPageImmidateWithoutToggle", "GetNowPage", "SetPageCellNumBer", "SetPageCount", "OnBeginDrag",
    "OnEndDrag", "JumpToPageEvent"])]
[LuaBind(typeof(PageViewSimpleDelegate), Only = ["NumberOfCellsDel", "CellRefreshDel", "CellRecycleDel"])]
[LuaBind(typeof(PageViewSimpleDelegate.NumberOfCellsDelegate))]
[LuaBind(typeof(PageViewSimpleDelegate.CellRefreshDelegate))]
[LuaBind(typeof(PageViewSimpleDelegate.CellRecycleDelegate))]
// Client: curve-shaped lists and grids, reached by scripts through their facades.
[LuaBind(typeof(LuaCallQZScrollListView), Only = [
    "SetAlignment", "SetSelectIndex", "SetDataCount", "JumpToIndex", "SetCreateCellCallBack", "SetRefreshCellCallBack", "SetSelectCellCallBack",
    "SetOnDragBeginCallBack", "SetOnDraggingCallBack", "SetOnDragEndCallBack", "SetPaddingTop", "SetPaddingBottom", "UpdatePosition", "GetPosition"])]
[LuaBind(typeof(LuaCallQZScrollGridView), Only = [
    "SetAlignment", "SetSelectIndex", "SetDataCount", "JumpToIndex", "SetCreateCellCallBack", "SetRefreshCellCallBack", "SetSelectCellCallBack",
    "SetOnDragBeginCallBack", "SetOnDraggingCallBack", "SetOnDragEndCallBack", "SetPaddingTop", "SetPaddingBottom", "UpdatePosition", "GetPosition"])]
[LuaBind(typeof(QZScrollView.LuaCallBackDelegate))]
[LuaBind(typeof(QZScrollView.OnDragInfoDelegate))]
[LuaBind(typeof(InfiniteScrollView.LuaCallInfiniteScrollView), Only = [
    "SetAlignment", "SetSelectIndex", "SetDataCount", "JumpToIndex", "SetCreateCellCallBack", "SetRefreshCellCallBack", "SetSelectCellCallBack",
    "SetOnDragBeginCallBack", "SetOnDraggingCallBack", "SetOnDragEndCallBack", "SetJumpToIndexCompleteCallBack"])]
[LuaBind(typeof(InfiniteScrollView.LuaCallBackDelegate))]
[LuaBind(typeof(InfiniteScrollView.OnDragInfoDelegate))]
[LuaBind(typeof(InfiniteScrollView.OnJumpToIndexComplete))]
// Client: the carousel of a few items centred by drags, clicks and buttons.
[LuaBind(typeof(SimpleScrollView), Only = [
    "CreateCell", "InitItemsFinish", "UpdateEnhanceScrollView", "SetHorizontalTargetItemIndex", "OnBtnRightClick", "OnBtnLeftClick",
    "OnDragEnhanceViewMove", "OnDragEnhanceViewEnd", "DisableLerpTween", "SortPosition", "GetInstance", "listSimpleScrollItems", "lerpDuration",
    "scaleCurve", "positionCurve", "depthCurve", "totalHorizontalWidth", "cellPrefab", "cellWidth", "startCenterIndex",
    "SetOnDragEnhanceViewMoveDelegate", "SetOnDragEnhanceViewEndDelegate"])]
[LuaBind(typeof(SimpleScrollView.DelegateOnDragEnhanceViewMove))]
[LuaBind(typeof(SimpleScrollView.DelegateOnDragEnhanceViewEnd))]
[LuaBind(typeof(SimpleScrollItem), Only = [
    "UpdateScrollViewItems", "SetItemDepth", "SetSelectState", "OnClickEnhanceItem", "depthvalue", "CurveOffSetIndex", "RealIndex", "CenterOffSet"])]
[LuaBind(typeof(SimpleScrollDrag), Only = ["SetScrollView", "OnBeginDrag", "OnDrag", "OnEndDrag", "enhanceScrollView"])]
// Client: head-up-display graphics drawn by the pipeline (texts, colours, fills).
[LuaBind(typeof(HUDText), Only = ["text", "color", "fontSize", "alignment", "font", "AssignDefaultFont"])]
[LuaBind(typeof(HUDImage), Only = ["sprite", "color", "type", "fillAmount", "fillMethod", "fillOrigin", "fillClockwise", "fillCenter", "preserveAspect", "SetNativeSize"])]
[LuaBind(typeof(HUDImage.Type))]
[LuaBind(typeof(HUDImage.FillMethod))]
// Client: the run-time sprite atlas and its clients.
[LuaBind(typeof(LuaDynamicAtlas))]
[LuaBind(typeof(UIDynamicImage), Only = ["DynamicAtlasName", "NeedNativeSize", "CurrentPath", "SpritePackID"])]
[LuaBind(typeof(UIDynamicRawImage), Only = ["DynamicAtlasName", "CurrentPath", "SpritePackID"])]
// Client: localisation, layout and screen adaptation.
[LuaBind(typeof(Vorlune.I18N), Only = [
    "Language", "Catalog", "ListenLanguageChanged", "UnlistenLanguageChanged", "LoadMO", "GetString", "GetPluralString", "GetParticularString",
    "GetParticularPluralString"])]
[LuaBind(typeof(Vorlune.I18NCatalog), Only = ["FindCatalog"])]
[LuaBind(typeof(Vorlune.I18NFont), Only = ["FindFont"])]
[LuaBind(typeof(CircleLayoutGroup), Only = [
    "mode", "radius", "initAngle", "keepRadLen", "keepRadLenVal", "sectorAngle", "sectorAlignCenter", "sectorClockwise", "SetInitAngle",
    "CalculateLayoutInputHorizontal", "CalculateLayoutInputVertical", "SetLayoutHorizontal", "SetLayoutVertical"])]
[LuaBind(typeof(SafeAreaAdpater), Only = ["Bind", "SetSafeAreaChangeCallBack", "AdjustLayout"])]
[LuaBind(typeof(DropdownEx), Only = [
    "ListShowStatus", "ShowGameObject", "AddListChangeListener", "RemoveListChangeListener", "activeGameObject", "inactiveGameObject", "OnShowStatusChange"])]
[LuaBind(typeof(UIExtensions), Only = ["SetUIActiveByCanvasGroup", "SetUIActiveByCanvasRenderCull", "SetUIActiveByCanvasLayer"])]
[LuaBind(typeof(Game.RectTransformExtensions))]
// Client: script-facing UI extension operations (methods of the widgets above).
[LuaBind(typeof(ButtonExtensions))]
[LuaBind(typeof(ToggleExtensions))]
[LuaBind(typeof(SliderExtensions))]
[LuaBind(typeof(InputFieldExtensions))]
[LuaBind(typeof(ImageExtensions))]
[LuaBind(typeof(RawImageExtensions))]
[LuaBind(typeof(CanvasGroupExtensions))]
[LuaBind(typeof(ScrollRectExtensions))]
[LuaBind(typeof(ShadowExtensions))]
[LuaBind(typeof(TestExtensions))]
[LuaBind(typeof(MeshTextExtensions))]
[LuaBind(typeof(MeshTextExExtensions))]
[LuaBind(typeof(EventTriggerListenerExtensions))]
[LuaBind(typeof(UINameTableExtensions), Only = ["GetLookupInfo", "ClearCachedLookupInfo"])]
// Client: core services.
[LuaBind(typeof(Vorlune.Scheduler), Only = ["Clear", "AddFrameListener", "RemoveFrameListener", "RunCoroutine", "StopShcCoroutine", "PostTask", "Delay"])]
[LuaBind(typeof(Vorlune.SignalHandle), Only = ["Dispose"])]
[LuaBind(typeof(Vorlune.Signal), Only = ["Add", "Invoke", "Clear", "Count"])]
[LuaBind(typeof(Vorlune.SignalDelegate))]
[LuaBind(typeof(EventDispatcher), Only = [
    "Instance", "OnGameObjAttachEnable", "OnGameObjAttachDisable", "OnGameObjAttachDestroyed", "OnLoadRawImageEnable",
    "OnLoadRawImageDisable", "OnLoadRawImageDestroy", "OnProjectileSingleEffect", "OnUIMouseClickEffect",
    "EnableGameObjAttachFunc", "DisableGameObjAttachFunc", "DestroyGameObjAttachFunc", "EnableLoadRawImageFunc",
    "DisableLoadRawImageFunc", "DestroyLoadRawImageFunc", "ProjectileSingleEffectFunc", "UIMouseClickEffectFunc"])]
[LuaBind(typeof(GameLayers))]
[LuaBind(typeof(PhysicsMgr))]
[LuaBind(typeof(ProjectileSingle), Only = ["Play", "Play2"])]
[LuaBind(typeof(Game.LoadRawImage), Only = ["BundleName", "AssetName", "AutoFitNativeSize", "AutoUpdateAspectRatio", "SetTexture"])]
// Client: containers and engine-type helpers (extension methods become methods of the bound engine classes).
[LuaBind(typeof(Vorlune.TransformExtensions), Only = ["SetPosition", "SetLocalPosition", "SetLocalScale", "FindHard", "FindByName"])]
[LuaBind(typeof(Vorlune.RectTransformExtensions))]
[LuaBind(typeof(Vorlune.TransformExtensionsEx), Only = [
    "GetPosition", "GetLocalPosition", "GetLocalScale", "GetRotation", "GetLocalRotation", "GetEulerAngles", "GetLocalEulerAngles",
    "GetRight", "GetUp", "GetForward", "SetRotation", "SetLocalRotation", "SetLocalRotationXYZ", "SetEulerAngles",
    "SetLocalEulerAngles", "SetRight", "SetUp", "SetForward", "FindByName"])]
[LuaBind(typeof(global::GameObjectExtensions), Only = ["GetOrAddComponent", "HasComponent", "RemoveComponent", "SetLayerRecursively"])]
[LuaBind(typeof(global::ComponentExtensions), Only = ["GetOrAddComponent", "HasComponent", "RemoveComponent"])]
[LuaBind(typeof(Vorlune.Singleton<FontTextureReBuild>), Name = "Vorlune.Singleton_FontTextureReBuild", Only = ["Instance"])]
[LuaBind(typeof(FontTextureReBuild), Only = ["SetIsOpen", "SetCanRefresh", "Update", "OnGameStop"])]
// Client: emoji chat texts.
[LuaBind(typeof(EmojiTextSpace.EmojiText), Only = ["BuildEmojiLookUp", "AddClickListener", "RemoveClickListener", "Clear", "GetRectSize",
    "GetFirstLineHeight", "lineMode", "lineScale", "lineOffset", "EnableGray", "IconScale", "BigIconScale", "LongIconScale", "ButtonScale", "Padding",
    "AutoPadding", "workingRowWidth", "minRowWidth"])]
[LuaBind(typeof(EmojiTextSpace.LineMode))]
// Client: rich-text rows and the flow layouts they fill.
[LuaBind(typeof(RichTextGroup), Only = ["SetPool", "ClearPool", "Clear", "AddText", "AddObject", "AddNewLine", "GetTextPrefab", "SetTextPrefab"])]
[LuaBind(typeof(RichTextGroup2), Only = ["SetPool", "ClearPool", "Clear", "AddText", "AddObject", "AddNewLine"])]
[LuaBind(typeof(FlowLayoutGroup), Only = ["CalculateLayoutInputHorizontal", "CalculateLayoutInputVertical", "SetLayoutHorizontal", "SetLayoutVertical",
    "UpdateLayoutHorizontal", "UpdateLayoutVertical", "Spacing", "WorkingRowWidth", "LastRowWidth"])]
[LuaBind(typeof(FlowLayoutGroup2))]
[LuaBind(typeof(Vorlune.Singleton<MaterialMgr>), Name = "Vorlune.Singleton_MaterialMgr", Only = ["Instance"])]
[LuaBind(typeof(Vorlune.Singleton<Vorlune.TexturePool>), Name = "Vorlune.Singleton_Vorlune_TexturePool", Only = ["Instance"])]
[LuaBind(typeof(Vorlune.Singleton<OverrideOrderGroupMgr>), Name = "Vorlune.Singleton_OverrideOrderGroupMgr", Only = ["Instance"])]
[LuaBind(typeof(Vorlune.Singleton<RuntimeGUIMgr>), Name = "Vorlune.Singleton_RuntimeGUIMgr", Only = ["Instance"])]
// Client: walk-grid path finding (out parameters come back as extra results).
[LuaBind(typeof(GridFindWay))]
[LuaBind(typeof(GridCellType))]
[LuaBind(typeof(WalkGridMinimap))]
// Client: actor animation.
[LuaBind(typeof(Game.PlayableAnimation), Only = [
    "SetUsePlayableAnimationAsset", "AddAnimationClip", "PlayPreloadLevelDefalutAnimationState", "Play", "CrossFadeInFixedTime",
    "SafeCrossFadeInQueue", "CrossFadeInQueue", "ClearCrossFadeQueue", "SetAnimationStateSpeed", "GetAnimationLength",
    "GetCurrentAnimationStateName", "GetCurrentAnimationStateFrameTime", "GetDefaultStateName", "GetPlayableAnimationAssetBundle",
    "GetPlayableAnimationAssetAsset", "ReleaseAllAnimationClips", "animQueueDatas"])]
[LuaBind(typeof(Game.PlayableAnimationAsset), Only = ["New", "GetAnimationDatas", "GetDefaultStateName", "animationDataList", "UI_IDLE_STATE_NAME", "SCENE_IDLE_STATE_NAME"])]
[LuaBind(typeof(Game.PlayableAnimationData), Only = [
    "New", "stateName", "animationAssetID", "animationLength", "animationSpeed", "preloadLevel", "assetBundleName", "assetName"])]
[LuaBind(typeof(Game.CrossFadeQueueData), Only = ["stateIndex", "fadeTime", "stateName"])]
[LuaBind(typeof(Game.CrossFadeQueueData.QueueFlagEnum))]
[LuaBind(typeof(Vorlune.AnimatorExtensions))]
[LuaBind(typeof(AnimatorExtensionsEx))]
[LuaBind(typeof(Vorlune.AnimatorEventWait), Only = ["keepWaiting"])]
[LuaBind(typeof(Vorlune.AnimatorEventDispatcher), Only = ["ListenEvent", "WaitEvent"])]
[LuaBind(typeof(AnimatorCull), Only = ["TryInitAnimator", "ResumeAnimatorData", "SetIsCulled"])]
// Client: actor rendering: the render component, parts and mesh levels, skins and effect attach points.
[LuaBind(typeof(ActorRender), Only = [
    "SetRenderList", "GetRenderListCount", "GetRenderers", "GetSkinnedMeshRenderers", "GetMeshRenderers", "GetAnimatorCull", "GetAnimator",
    "GetIsRendering", "GetMaterialQuality", "SetMaterialQuality", "SetRenderOverrideMaterial", "SetIsCulled", "SetIsCastShadow", "SetLayer",
    "SetRenderingLayerMask", "SetSortingOrder", "SetOffsetLocalPosition", "SetOffsetLocalRotation", "SetOffsetLocalScale",
    "SetSrpActorMaxDistance", "AddHighQualityShadow", "RemoveHighQualityShadow", "ResetAll",
    "SetMaterialKeyword", "SetMaterialFloat", "SetMaterialVector", "SetMaterialTexture", "SetIsHdTexture", "SetActorGray", "SetIsMultiColor",
    "SetActorClipRect", "SetActorAlpha", "ResetActorAlpha", "SetRimLightEffect", "ModifyFlowEffect", "ModifyResetFlowEffect", "PlayFlowEffect",
    "ResetFlowEffect", "ChangeEyeColor", "ChangeHairColor", "TransitionEyeColor", "TransitionHairColor", "TransitionExtraHairColor",
    "DisableTransitionEyeColor", "DisableTransitionHairColor",
    "ChangePart", "GetMeshAssetBundleAndName", "SetRenderMeshAsset", "ResetRenderLodMeshAsset", "SetMainTexture", "ChangePartMainTexture",
    "SetRunTimeAnimatorController"])]
[LuaBind(typeof(ActorMaterialQuality))]
[LuaBind(typeof(ActorPart))]
[LuaBind(typeof(ActorPartRenderData), Only = [
    "New", "rootBoneName", "highMaterials", "lowMaterials", "uiMaterials", "cjMaterials", "sharedMesh", "orginMeshAssetID", "lod1MeshAssetID",
    "lod2MeshAssetID", "effectAttaches"])]
[LuaBind(typeof(EffectAttach), Only = ["assetID", "attachNodeName", "attachParentPath"])]
[LuaBind(typeof(Game.AttachSkin), Only = ["AttachMesh", "ClearMeshes", "SetRootBone", "ResetRootBone", "AttachPrefab", "AttachRootBone"])]
[LuaBind(typeof(Game.AttachSkinObject), Only = ["ResetBone"])]
[LuaBind(typeof(Game.GameObjectAttach), Only = [
    "Asset", "BundleName", "AssetName", "ResLoadPriority", "IsSyncLayer", "OnLoadComplete", "SetIsDisableEffect", "SetIsSceneOptimize",
    "IsSceneOptimize", "SetEffectQualityOverrideFlag"])]
[LuaBind(typeof(Game.GameObjectAttachCGUse), Only = ["GetDefaultEnumResLoadPriority"])]
// The main view inherits OnLoadComplete, which dispatches to its own override.
[LuaBind(typeof(Game.GameObjectAttachMainView), Only = [])]
[LuaBind(typeof(Game.IGameObjectAttach.EnumResLoadPriority))]
// Client: script toolbox and helpers.
[LuaBind(typeof(UtilToolbox), Only = [
    "GetDirectoryName", "CacheData", "DelCacheData", "GetCacheData", "SetMultiAudioIndex", "GetMultiAudioIndex", "SetFilterLogType",
    "WatchFunRunTime", "Screenshot", "SaveScreenshot", "DeleteFile", "IsFileInfoLimit", "GetFileInfoLength", "GetGameObjectFullPath",
    "ForceReSetCamera", "CopyToClipboard", "SetRendererLayer", "SetLayer", "OpenWebView", "GetCrcFromFile", "QuoteWexel", "GetWexelGameParam", "SendExitMessage",
    "GetTexture2DByBase64String", "AudioPlayerIsPlaying", "StopAudioPlayer", "CreateSpriteTightForFallItem", "InitOrvikSDK", "PayOrvik", "CreateRole", "StartGame", "OpenSettings", "CutPhoto",
    "RequestGet", "RequestPost", "RequestTranslate", "Download", "Upload", "RequestWWWPostForm", "SetTimeOut"])]
[LuaBind(typeof(WebRequestExteions))]
[LuaBind(typeof(Vorlune.IAudioPlayer))]
[LuaBind(typeof(FPSSampler), Only = ["FPSEvent", "SamplePeriod", "ThresholdDeltaTime"])]
[LuaBind(typeof(ZipUtils))]
[LuaBind(typeof(MD5))]
[LuaBind(typeof(MD52))]
[LuaBind(typeof(RegExMgr))]
[LuaBind(typeof(StringUtil))]
[LuaBind(typeof(LuaConsole))]
[LuaBind(typeof(ServerGeoIndicator), Only = ["OnServerGeoMsg"])]
// Client: asset bundle stack.
[LuaBind(typeof(Vorlune.StreamingAssets), Name = "StreamingAssets", Only = ["ReadAllText", "Existed"])]
[LuaBind(typeof(Vorlune.AssetID), Only = [
    "New", "Parse", "GetAssetPath", "Equals", "Empty", "BundleName", "AssetName", "IsEmpty"])]
[LuaBind(typeof(Vorlune.AssetBundleFileInfo), Only = ["New", "GetSize"])]
[LuaBind(typeof(Vorlune.AssetBundleManifestExtension), Only = ["CalculateVersion"])]
[LuaBind(typeof(DebugOverlay), Only = ["visible", "lodColours"])]
[LuaBind(typeof(ScriptAssets), Only = ["LoadText", "LoadObject", "LoadSprite", "LoadAudio", "LoadSettings", "LoadMixer", "Instantiate", "LoadLevel", "LoadBundle", "ReleaseBundle", "PendingCount", "GetLoadedBundle"])]
[LuaBind(typeof(EncryptMgr), Only = [
    "New", "InitEncryptKey", "SetIsEncryptPath", "IsEncryptAsset", "GetEncryptPath", "ReadEncryptFile", "DecryptAssetBundle",
    "DecryptAgentAssets", "IS_OPEN_AB_SECRYPT"])]
// Client: pools.
[LuaBind(typeof(Vorlune.TexturePool), Only = ["New", "Load", "Free", "Clear", "ClearAllUnused", "SetMaxLoadingCount", "DefaultReleaseAfterFree"])]
[LuaBind(typeof(Vorlune.InstantiateQueue), Only = ["New", "Global", "InstantiateCountPerFrame"])]
[LuaBind(typeof(Vorlune.GameObjectPool), Only = ["Spawn", "Free"])]
[LuaBind(typeof(Vorlune.ScriptablePool), Only = ["Load", "Free"])]
[LuaBind(typeof(Vorlune.Singleton<Vorlune.ScriptablePool>), Name = "Vorlune.Singleton_Vorlune_ScriptablePool", Only = ["Instance"])]
[LuaBind(typeof(Vorlune.GameObjectPoolExtensions), Only = ["SpawnAsset"])]
[LuaBind(typeof(Vorlune.Singleton<Vorlune.GameObjectPool>), Name = "Vorlune.Singleton_Vorlune_GameObjectPool", Only = ["Instance"])]
// Client: downloads.
[LuaBind(typeof(DownloadBufferMgr), Only = [
    "CreateBuffer", "DestoryBuffer", "DestoryAllBuffer", "OnGameStop", "Update", "MinWriteSize", "WriteCD", "IsDebug"])]
[LuaBind(typeof(DownloadHandlerBundle), Only = ["New", "OnDestroy", "SetPriority"])]
[LuaBind(typeof(RuntimeAssetHelper), Only = [
    "InsureDirectory", "WriteWebRequestData", "TryWriteWebRequestData", "TryWriteWebRequestDataByStream", "IntToString", "DeleteDirectory"])]
[LuaBind(typeof(RuntimeAssetHelper.WriteHandle), Only = ["New", "Stop"])]
[LuaBind(typeof(EditorResourceMgr), Except = ["GetOriginalInstanceId"])]
[LuaBind(typeof(GameFramework.ResourceDownloadManager), Only = ["Instance", "Download", "RemoveDownload", "DownloadSpeed", "SetDownloadTimeout"])]
// Client: replay, trace route and joystick.
[LuaBind(typeof(ReplaySystem), Only = [
    "instance", "GetState", "StartRecord", "StopRecord", "RecordMsg", "CheckRecordButtonClick", "CheckRecordJoyStickEvent",
    "CheckRecordJoyStickTouchEvent", "OnSyncEvent", "StartReplay", "StopReplay", "GetFullPath"])]
[LuaBind(typeof(ReplaySystem.StateMode))]
[LuaBind(typeof(ReplaySystem.RecordType))]
[LuaBind(typeof(ReplaySystem.ActionType))]
[LuaBind(typeof(LuaTracertTool), Only = ["StartTrace", "StopTrace"])]
[LuaBind(typeof(UIJoystick), Only = [
    "OnDragBegin", "OnDragUpdate", "OnDragEnd", "OnIsTouched", "eventInterval", "AddDragBeginListener", "AddDragUpdateListener",
    "AddDragEndListener", "AddIsTouchedListener"])]
// Client: the publisher channel bridge.
[LuaBind(typeof(Vorlune.ChannelAgent), Only = [
    "Initialize", "Login", "Logout", "Reserve", "Pay", "ReportEnterZone", "ReportCreateRole", "ReportLoginRole", "ReportLogoutRole",
    "ReportLevelUp", "FacebookActive", "CloseSplash", "OpenGameCommunity", "GetChannelID", "GetAgentID", "GetAliasPathMapPath",
    "GetEncryptKey", "GetOutlog", "GetInitUrl", "GetInitData", "InitializedEvent", "LoginEvent", "ReserveEvent", "LogoutEvent",
    "ExitEvent", "PayEvent"])]
[LuaBind(typeof(Vorlune.ChannelUserInfo), Only = [
    "New", "ZoneID", "ZoneName", "RoleID", "RoleName", "RoleLevel", "Currency", "Diamond", "VIP", "GuildName", "UserID", "CreateTime",
    "ProductName", "ProductDesc", "Ratio", "paramStr", "RoleCapability"])]
// Client: voice chat, native audio and the device services.
[LuaBind(typeof(Vorlune.AudioGVoice), Only = ["InitFeesVoice", "SpeechToText", "StartRecorder", "StartRecorder2", "StopRecorder", "StartPlay", "StopPlay"])]
[LuaBind(typeof(Vorlune.AudioPlayer), Only = ["Play", "Stop"])]
[LuaBind(typeof(Vorlune.AudioRecorder), Only = ["Start", "Stop", "StartRecorder", "StopRecorder"])]
[LuaBind(typeof(Vorlune.DeviceTool), Except = ["GetScreenSafeArea2"])]
[LuaBind(typeof(Vorlune.ClipboardTool))]
[LuaBind(typeof(Vorlune.WebView))]
[LuaBind(typeof(Vorlune.DialogManager))]
[LuaBind(typeof(Vorlune.ImagePicker))]
[LuaBind(typeof(Vorlune.ImageTool))]
[LuaBind(typeof(Vorlune.NetWorkState))]
[LuaBind(typeof(Vorlune.LocalNotification))]
[LuaBind(typeof(ApplicationBrightness))]
[LuaBind(typeof(PCWebView), Only = ["Open", "AddListener", "ShowTip", "DisableWebView", "Close"])]
// Client: hot fix and restart.
[LuaBind(typeof(GameRoot), Only = [
    "Instance", "Restart", "PruneLuaBundles", "OverrideLuaBundle", "IsLuaFileExist", "GetAliasResPath", "GetFixQueryUrl", "UpdateLogEnable",
    "LimitScreenResolution", "InitCrashReportSDK", "SetCrashReportUserID", "SetCrashReportSceneID", "GetFPSSampler", "GetDebugTrackback",
    "SetApplicationQuitState", "GetParentHwnd", "GetEditorTimeStamp", "AddLuaWarning", "ChangeWindowTitle",
    "TryCallLuaOnApplicationQuitHandler"])]
[LuaBind(typeof(FixButtonComponent), Only = [
    "Instance", "repairButtonPrefab", "prefab", "Show", "Hide", "OnLuaClickFix", "OnLuaCloseFix", "IsMessageBoxOpen", "Destory", "SetOffset"])]
// Client: built-in message box, log viewer switch, first-launch unpacking and the raw-image loader.
[LuaBind(typeof(MessageManager), Only = [
    "Instance", "prefab", "OpenMessageBox", "CloseMessageBox", "SetMessage", "SetOkFun", "SetCancelFun", "SetCancelBtnActive",
    "SetOkBtnText", "IsOpenMessageBox"])]
[LuaBind(typeof(LogReporterComponent), Only = ["Instance", "ShowLogReporter"])]
[LuaBind(typeof(UnzipAssetBundle), Only = ["New", "Start", "Dispose"])]
[LuaBind(typeof(Vorlune.LoadRawImageURL), Only = [
    "URL", "AutoFitNativeSize", "AutoUpdateAspectRatio", "AutoDisable", "url", "autoFitNativeSize", "autoUpdateAspectRatio", "autoDisable"])]
// Render pipeline: the quality manager's script operations and the quality overrides.
[LuaBind(typeof(Tev.Rendering.SRP.SRPQualityManager), Only = [
    "Instance", "SetSRPAdaptiveQualityFlag", "SetMinResolutionScale", "SetMainCameraResolutionScale", "SetOverrideShaderQuality",
    "SetFeatureEnabled", "IsFeatureEnabled", "SetPostProcessingEnabled", "IsPostProcessingEnabled", "SetUIPostProcessingEnabled",
    "IsUIPostProcessingEnabled", "WarmupShader", "WarmupSVC", "SetTextureStreamingMaxLevelReduction", "GetTextureStreamingMaxLevelReduction",
    "SetTextureStreamingRenderersPerFrame", "GetTextureStreamingRenderersPerFrame", "SetTextureAnisotropicFiltering",
    "GetTextureAnisotropicFiltering", "SetFSREnabled", "SetFSRSettings"])]
[LuaBind(typeof(Tev.Rendering.SRP.QualitySettingOverride), Except = ["IsSupportHDR", "ResetOverrideQualitySetting"])]
[LuaBind(typeof(Tev.Rendering.SRP.SRPManager), Only = [
    "Instance", "GetTemporaryRT", "GetTemporaryRT2", "ReleaseTemporaryRT", "CreateAssetBundleLoader", "OnAssetBundleLoaded", "SetIsABMode",
    "ReleaseAssetBundleLoader", "IsNight", "DisposeAllTerrains", "OnGameStop"])]
[LuaBind(typeof(LoadAssetBundleDelegate))]
[LuaBind(typeof(ReleaseAssetBundleDelegate))]
[LuaBind(typeof(Tev.Rendering.SRP.CameraResolutionLimit))]
[LuaBind(typeof(Tev.Rendering.SRP.MsaaControl), Only = [
    "SetMainCameraOverrideMsaaSamples", "SetUICameraOverrideMsaaSamples", "IncreaseMsaaUICount", "DecreaseMsaaUICount"])]
// Render pipeline: a camera's post effects for the scripts.
[LuaBind(typeof(PostEffectHelper), Only = ["StartDistortion", "OpenDepthOfField", "OpenBloom", "OpenAntiAliasing", "EnablePostEffect", "ApplySetting"])]
// Render pipeline: the scene switches of the distortion, upscaler and grab features.
[LuaBind(typeof(Tev.Rendering.SRP.DistortionEffectCom), Only = ["camera", "isUICamera"])]
[LuaBind(typeof(Tev.Rendering.SRP.FSRCom))]
[LuaBind(typeof(Tev.Rendering.SRP.GrabCom), Only = ["isUICamera", "colorRtForamt"])]
// Render pipeline: quality levels, level-driven switches, the quality budget and the quality debug window.
[LuaBind(typeof(Vorlune.QualityConfig), Only = [
    "QualityLevel", "ListenQualityChanged", "UnlistenQualtiy", "OnGameStop", "GetMaxQualityLevel", "Instance", "ClearInstance",
    "GetLevelCount", "GetLevel"])]
[LuaBind(typeof(Vorlune.QualityLevel), Lazy = true, Only = ["Name", "Active"])]
[LuaBind(typeof(Vorlune.QualityControlActive), Only = ["SetOverrideLevel", "ResetOverrideLevel", "isBestFlagByArt"])]
[LuaBind(typeof(QualityBudget), Only = ["New", "AddPayload", "RemovePayload", "SetBudget", "Budget", "Payload"])]
[LuaBind(typeof(PayloadHandle), Lazy = true, Only = ["Priority", "EnableTable"])]
[LuaBind(typeof(QualityDebugWindow), Only = ["CreateDebugWindow", "CloseDebugWindow"])]
// Render pipeline: per-renderer material clones, the shader property and effect-keyword tables, the renderer
// wrapper and a camera's own environment lighting.
[LuaBind(typeof(MaterialMgr), Only = [
    "GetClonedMaterials", "GetClonedMaterial", "GetSharedMaterials", "GetSharedMaterial", "ResumeSharedMaterials",
    "SetSharedMaterial", "SetSharedMaterials", "ResumeMaterialsKeywordsAndRenderQueue", "RegisterSyncMaterials",
    "UnRegisterSyncMaterials", "OnGameStartup", "OnGameStop", "Update", "IsArtEdit", "IsNeedSyncMaterial"])]
[LuaBind(typeof(ShaderProperty), Except = [
    "ZWrite", "CullMode", "Stencil", "StencilComp", "StencilOp", "StencilReadMask", "StencilWriteMask", "ColorMask", "RimColor",
    "PlanarShadowPosition", "PlanarShadowPlane", "PlanarShadowDirection", "EnableVirtualLightDir", "EnableMultiColor", "MultiColor"])]
[LuaBind(typeof(OptimizeShaderKeywordAsset), Only = ["EnableKeyword", "DisableKeyword", "GetKeyword", "GetKeywordMask", "Instance"])]
[LuaBind(typeof(Vorlune.VorluneRenderer), Only = [
    "Materials", "RenderQueue", "IsStatic", "PropertyBlock", "CustomBounds", "EngineRenderer", "SetKeyword", "UnsetKeyword",
    "ClearPropertyBlock", "SetCustomBounds", "ClearCustomBounds", "FindAllEffect", "SetDefaultMaterial", "AddDefaultMaterial",
    "RegisterEffectManager", "UnregisterEffectManager"])]
[LuaBind(typeof(Vorlune.CameraEnvLighting), Only = [
    "AmbientMode", "AmbientIntensity", "AmbientLight", "AmbientSkyColor", "AmbientEquatorColor", "AmbientGroundColor",
    "CustomReflection", "ReflectionIntensity", "Fog"])]
[LuaBind(typeof(Bounds), Lazy = true, Only = ["New", "center", "extents", "size", "min", "max"])]
[LuaBind(typeof(MaterialPropertyBlock), Lazy = true)]
// Framework renderer components: blob shadows, the minimap camera and the sorting-order override.
[LuaBind(typeof(Vorlune.SimpleShadow), Only = ["ShadowMaterial", "ShadowSize", "GroundMask", "Offset", "ScaleDistance", "RawSetShadowMaterial"])]
[LuaBind(typeof(Vorlune.MinimapCamera), Only = [
    "Instance", "MapTexture", "MapTextureWidth", "MapTextureHeight", "CameraEulerAngles", "snapEulerAnglesY", "TransformWorldToUV",
    "TransformUVToWorld"])]
[LuaBind(typeof(Vorlune.SortingOrderOverrider), Only = ["SortingOrder", "UpdateSortingOrder"])]
// Render pipeline: a projected shadow aligned with the sun.
[LuaBind(typeof(ShadowProjector), Only = ["SetTarget", "SetIsReplaceShadow", "SetLightForward", "SetCullingMasks"])]
// Render pipeline: effect and actor culling.
[LuaBind(typeof(SRPEffect), Only = [
    "SetOverrideCalcRenderingFlag", "SetOverrideQualityLevel", "SetForceRendereringOff", "SetQualityLevel", "SetGlobalCullingEnabled", "maxDistance"])]
[LuaBind(typeof(SRPActor), Only = [
    "SetOverrideCalcRenderingFlag", "SetOverrideQualityLevel", "SetForceRendereringOff", "IsRenderActive", "SetQualityLevel",
    "SetGlobalOverrideQualityLevel", "SetGlobalCullingEnabled"])]
// Scene level of detail: the scripts answer the resource manager's loads.
[LuaBind(typeof(Tev.Rendering.SRP.SceneModule.SceneLodResourceManager), Name = "SceneLodResourceManager", Only = [
    "Instance", "OnSceneLodResourceLoadCompleted", "New"])]
[LuaBind(typeof(Tev.Rendering.SRP.SceneModule.SceneLodManager), Name = "SceneLodManager", Only = ["Instance", "SetCullingEnabled", "OnGameStop", "New"])]
// Baked visibility set: the scripts switch it off and on.
[LuaBind(typeof(Tev.Rendering.SRP.SceneModule.ScenePVSManager), Name = "ScenePVSManager", Only = ["Instance", "SetActive", "New"])]
// Terrain: a scene's terrain asset and its height queries.
[LuaBind(typeof(Tev.Rendering.SRP.Terrain.SRPTerrain), Lazy = true, Only = ["terrainData", "SetDirty"])]
[LuaBind(typeof(Tev.Rendering.SRP.Terrain.SRPTerrainData), Lazy = true, Only = ["GetHeight", "GetHeightInUV", "terrainSize"])]
// Actor movement: ground moves, turns, fly mode and the leaps they hand over to (the leap component itself is not bound).
[LuaBind(typeof(MoveableObject), Except = ["QingGong", "SharedTouchEffect", "EnabledCount"])]
[LuaBind(typeof(ActorQingGongObject))]
[LuaBind(typeof(QingGongState))]
[LuaBind(typeof(LockRotation), Only = ["SetParentTransform", "SetOffY"])]
// Tap picking: clickable things, and the camera's manager with its ground listeners.
[LuaBind(typeof(ClickableObject), Only = ["SetClickListener", "SetClickable"])]
[LuaBind(typeof(ClickManager), Only = ["Instance", "ListenClickGround", "UnlistenClickGround", "SetResearveArea"])]
[LuaBind(typeof(ClickManager.ClickGroundDelegate))]
// Camera utilities: the view frozen under a full-screen panel, and the distance-culled scene objects.
[LuaBind(typeof(CameraSnapshot), Only = ["SnapShot", "DelSnapShotImg"])]
[LuaBind(typeof(CameraCullObj), Only = ["cullDistance", "onlyCullDistance", "RefreshCullStatus"])]
[LuaBind(typeof(CameraFollow), Only = [
    "Bind", "Target", "MoveToTarget", "SyncImmediate", "SyncRotation", "ChangeAngle", "ClampRotationAndDistance", "Swipe", "Pinch",
    "FieldOfView", "SyncFieldOfView", "DOFieldOfView", "AutoRotation", "MaxAngleY", "isFreeCtrlCamera", "StopCameraUpdate", "AudioListener",
    "CreateFocalPoint", "SetFocalPoint", "SetIsFlyState", "TargetOffset", "SmoothOffsetSpeed", "AllowRotation", "IsChangeAngle",
    "AllowXRotation", "AllowYRotation", "OriginAngle", "RotationSensitivity", "MinPitchAngle", "MaxPitchAngle", "MinYawAngle", "MaxYawAngle",
    "RotationSmoothing", "AutoSmoothing", "AllowZoom", "Distance", "MaxDistance", "BaseMaxDistance", "MinDistance", "SlowDistance",
    "SlowSpeed", "ZoomSmoothing", "autoRotationCD", "autoRotationSpeedX", "autoRotationSpeedY", "bestRotationX", "checkTimeStamp",
    "raycastDistance", "raycastRadios"])]
[LuaBind(typeof(CameraFollow2), Only = [
    "Bind", "Target", "MoveToTarget", "SyncImmediate", "SyncRotation", "ClampRotationAndDistance", "Swipe", "Pinch", "FieldOfView",
    "SyncFieldOfView", "DOFieldOfView", "AudioListener", "TargetOffset", "SmoothOffsetSpeed", "AllowRotation", "AllowXRotation",
    "AllowYRotation", "OriginAngle", "RotationSensitivity", "MinPitchAngle", "MaxPitchAngle", "MinYawAngle", "MaxYawAngle",
    "RotationSmoothing", "AutoSmoothing", "AllowZoom", "Distance", "MaxDistance", "MinDistance", "ZoomSmoothing"])]
// The sky: the background dome, the gradient sky's blends, the sun's time of day and its profile's speed and date.
[LuaBind(typeof(BackgroundDome), Only = [
    "SkyDome", "Shader", "texture", "MainTexST", "enableHeightFog", "DrawLayer", "preTexture", "skyboxMaterial", "Draw",
    "ChangeSceneAtmosphere", "RecoverSceneAtmosphere", "OnValidate"])]
[LuaBind(typeof(Sky), Only = ["SetGradient", "StartBlending", "UpdateBlending", "StopBlending", "isBlending", "SunColor", "MoonAlpha", "SpaceAlpha", "Exposure"])]
[LuaBind(typeof(Tev.Rendering.SRP.VolumLightSys), Lazy = true, Only = ["Instance", "Init", "sunObject"])]
[LuaBind(typeof(Engine.Light), Lazy = true, Only = ["intensity", "color"])]
[LuaBind(typeof(Engine.GradientColorKey), Lazy = true)]
[LuaBind(typeof(QZSunObject), Only = ["TimeOfDay", "hour", "Auto", "dayNightProfile", "RotateYDegrees"])]
[LuaBind(typeof(QZDayNightCycleProfile), Only = [
    "Speed", "NightSpeed", "NightMultiplier", "TimeOfDay", "Year", "Month", "Day", "AdjustDateWhenDayEnds", "UpdateFromProfile"])]
[LuaBindings(ReportTime = false)]
public static partial class LuaBinder;
