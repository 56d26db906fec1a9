using Engine;
using Engine.UI;

/// <summary>
/// The cache repair: a floating repair button opens a confirm box; confirming deletes the cached script manifest and
/// either lets the scripts clear their caches and restart, or deletes the whole bundle cache and restarts. The button
/// and the box are kept across scene loads but belong to this component and go with it. Main thread.
/// </summary>
public sealed class FixButtonComponent : MonoBehaviour
{
    /// <summary>The catalog context of the box's texts.</summary>
    internal const string I18NContext = "repair";

    internal const string Title = "Auto Repair";
    internal const string Content =
        "This operation will <color=#7EC48C>delete cache</color> data and <color=#7EC48C>redownload</color> missing resources. Confirm repair?";

    /// <summary>The floating repair button; its child "btn_repair" carries the button.</summary>
    public GameObject? repairButtonPrefab;

    /// <summary>The confirm box template.</summary>
    public GameObject? prefab;

    internal bool showButton = true;
    internal GameObject? messageBox;
    internal GameObject? repairButton;

    /// <summary>The live component.</summary>
    public static FixButtonComponent? Instance;

    /// <summary>Unloads the text-mesh package's loaded settings when the component goes; set by that package.</summary>
    public static Action? UnloadTextMeshSettings { get; set; }

    /// <summary>Shows the repair button (now, when it exists, and whenever it is made).</summary>
    public void Show()
    {
        showButton = true;
        if (repairButton != null)
            repairButton.SetActive(true);
    }

    /// <summary>Hides the repair button.</summary>
    public void Hide()
    {
        showButton = false;
        if (repairButton != null)
            repairButton.SetActive(false);
    }

    /// <summary>Opens the confirm box, making it on first use.</summary>
    public void OnLuaClickFix() => OpenMessageBox();

    /// <summary>Hides the confirm box when it exists.</summary>
    public void OnLuaCloseFix() => CloseMessageBox();

    /// <summary>True when the confirm box exists and is active.</summary>
    public bool IsMessageBoxOpen() => messageBox != null && messageBox.activeSelf;

    /// <summary>Destroys this component (the scripts' spelling).</summary>
    public void Destory() => Destroy(this);

    /// <summary>Accepted and ignored.</summary>
    public void SetOffset(float x, float y)
    {
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (repairButton != null)
            return;
        if (repairButtonPrefab is null)
        {
            Debug.LogWarning("[FixButton] No repair button template is set; no button is shown.");
            return;
        }
        repairButton = Instantiate(repairButtonPrefab);
        DontDestroyOnLoad(repairButton);
        if (repairButton.transform.Find("btn_repair")?.GetComponent<Button>() is { } button)
            button.onClick.AddListener(OpenMessageBox);
        else
            Debug.LogError("[FixButton] The repair button template has no button on \"btn_repair\".");
        repairButton.SetActive(showButton);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
        if (messageBox != null)
            Destroy(messageBox);
        if (repairButton != null)
            Destroy(repairButton);
        messageBox = null;
        repairButton = null;
        UnloadTextMeshSettings?.Invoke();
        Resources.UnloadUnusedAssets();
        GC.Collect();
    }

    private void OpenMessageBox()
    {
        if (messageBox == null)
        {
            if (prefab is null)
            {
                Debug.LogError("[FixButton] No confirm box template is set.");
                return;
            }
            messageBox = Instantiate(prefab);
            DontDestroyOnLoad(messageBox);
            OnClick("Btns/ButtonOK", ClickOk);
            OnClick("Btns/BtnCancel", CloseMessageBox);
            OnClick("close_btn", CloseMessageBox);
        }
        // Each time it opens: the language may have changed since the last time.
        SetText("Title", Title);
        SetText("Content", Content);
        SetText("Btns/ButtonOK/Text", "Confirm Repair");
        SetText("Btns/BtnCancel/Text", "Cancel");
        messageBox.SetActive(true);
    }

    private void CloseMessageBox()
    {
        if (messageBox != null)
            messageBox.SetActive(false);
    }

    private void SetText(string path, string text)
    {
        // In the language of the moment: the box is modal, so the language does not change while it is open.
        if (messageBox!.transform.Find(path)?.GetComponent<Text>() is { } label)
            label.text = Vorlune.I18N.GetParticularString(I18NContext, text);
        else
            Debug.LogError($"[FixButton] The confirm box has no text on \"{path}\".");
    }

    private void OnClick(string path, Action action)
    {
        if (messageBox!.transform.Find(path)?.GetComponent<Button>() is { } button)
            button.onClick.AddListener(action);
        else
            Debug.LogError($"[FixButton] The confirm box has no button on \"{path}\".");
    }

    /// <summary>Confirm: the repair; its failure is logged and the remaining steps do not run.</summary>
    internal void ClickOk()
    {
        try
        {
            DoFix();
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format("[FixButton] DoFix Fail! {0}", e.Message));
        }
    }

    private static void DoFix()
    {
        var manifest = GameRoot.CachedManifestFile();
        if (File.Exists(manifest))
            File.Delete(manifest);
        var root = GameRoot.Instance;
        if (root != null && root.LuaClearCache())
            return;
        AssetBundle.UnloadAllAssetBundles(true);
        var cache = EncryptMgr.IsEncryptAsset() ? EncryptMgr.GetEncryptPath("BundleCache") : "BundleCache";
        RuntimeAssetHelper.DeleteDirectory(Path.Combine(Application.persistentDataPath, cache));
        if (root != null)
            root.Restart();
    }
}
