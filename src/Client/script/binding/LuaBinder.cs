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
[LuaBind(typeof(Behaviour), Except = ["New"])]
[LuaBind(typeof(MonoBehaviour), Except = ["New"])]
[LuaBind(typeof(Coroutine))]
[LuaBind(typeof(YieldInstruction))]
[LuaBind(typeof(AsyncOperation))]
// Engine: application services.
[LuaBind(typeof(Time), Except = ["SetRealtimeClock"])]
[LuaBind(typeof(Application), Except = ["ResetForTests", "SetPaths", "SetTemporaryCachePath", "SetIdentity", "RaiseFocus", "RaisePause", "RaiseLowMemory", "RaiseQuit"])]
[LuaBind(typeof(Engine.Debug))]
[LuaBind(typeof(Screen), Lazy = true, Except = ["ResetForTests", "SetSize", "SetDpi", "SetSafeArea", "SetDisplayModes"])]
[LuaBind(typeof(Input), Lazy = true)]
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
// Base library.
[LuaBind(typeof(System.IO.File), Only = ["Exists", "ReadAllText", "ReadAllBytes", "WriteAllText", "Delete"])]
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
// Client: UI.
[LuaBind(typeof(Vorlune.ClickSound.ClickDelegate))]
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
[LuaBind(typeof(PhysicsMgr), Only = ["Instance", "OnGameStop", "IncSimulatePhysicsObjectCount", "DecSimulatePhysicsObjectCount"])]
[LuaBind(typeof(Game.GameObjectAttach), Only = ["SetIsDisableEffect", "IsSceneOptimize"])]
[LuaBind(typeof(ProjectileSingle), Only = ["Play", "Play2"])]
[LuaBindings]
public static partial class LuaBinder;
