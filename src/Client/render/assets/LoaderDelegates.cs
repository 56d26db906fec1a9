namespace Tev.Rendering.SRP.Modules;

/// <summary>A script function that starts loading a bundle and hands it back through <see cref="SRPManager.OnAssetBundleLoaded"/>.</summary>
public delegate void LoadAssetBundleDelegate(string bundleName, bool async);

/// <summary>A script function that takes back a bundle the pipeline no longer needs.</summary>
public delegate void ReleaseAssetBundleDelegate(string bundleName);

/// <summary>A host function that loads one object and answers through <see cref="AssetDelegateLoader.OnObjectLoaded"/>.</summary>
public delegate void LoadObjectDelegate(string bundleName, string assetName, string subAssetName, Type type, int session, bool async);

/// <summary>A host function that takes back an object it delivered.</summary>
public delegate void ReleaseObjectDelegate(Engine.Object obj);
