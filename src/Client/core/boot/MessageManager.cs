using Engine;
using Engine.UI;

/// <summary>
/// The built-in message box (title, text, OK and Cancel) the scripts can show before their own interface is loaded,
/// for example to offer a retry. The box is made from <see cref="prefab"/> on the first open, kept across scene loads
/// and destroyed with the component. Every operation but <see cref="OpenMessageBox"/> does nothing until the box
/// exists. Main thread.
/// </summary>
public sealed class MessageManager : MonoBehaviour
{
    internal const string TitlePath = "Title";
    internal const string ContentPath = "Content";
    internal const string OkButtonPath = "Btns/ButtonOK";
    internal const string OkTextPath = "Btns/ButtonOK/Text";
    internal const string CancelButtonPath = "Btns/BtnCancel";
    internal const string CancelTextPath = "Btns/BtnCancel/Text";

    /// <summary>The live component; cleared when it is destroyed.</summary>
    public static MessageManager? Instance;

    /// <summary>The template of the box.</summary>
    public GameObject? prefab;

    internal GameObject? messageBox;

    /// <summary>
    /// Makes the box when it does not exist (title "Tips", Cancel labelled "Cancel" and closing the box), then labels
    /// OK "Retry" and shows the box. Without a template nothing is shown and an error is logged.
    /// </summary>
    public void OpenMessageBox()
    {
        if (messageBox == null)
        {
            if (prefab == null)
            {
                Debug.LogError("[MessageManager] No message box template is set.");
                return;
            }
            messageBox = Instantiate(prefab);
            DontDestroyOnLoad(messageBox);
            SetText(TitlePath, "Tips");
            SetText(CancelTextPath, "Cancel");
            SetClick(CancelButtonPath, CloseMessageBox);
        }
        SetText(OkTextPath, "Retry");
        messageBox.SetActive(true);
    }

    /// <summary>Hides the box when it exists.</summary>
    public void CloseMessageBox()
    {
        if (messageBox != null)
            messageBox.SetActive(false);
    }

    /// <summary>Sets the box's text.</summary>
    public void SetMessage(string text)
    {
        if (messageBox != null)
            SetText(ContentPath, text);
    }

    /// <summary>Makes <paramref name="callback"/> the only handler of the OK button.</summary>
    public void SetOkFun(Action callback)
    {
        if (messageBox != null)
            SetClick(OkButtonPath, callback);
    }

    /// <summary>Makes <paramref name="callback"/> the only handler of Cancel: the box no longer closes by itself on Cancel.</summary>
    public void SetCancelFun(Action callback)
    {
        if (messageBox != null)
            SetClick(CancelButtonPath, callback);
    }

    /// <summary>Shows or hides the Cancel button.</summary>
    public void SetCancelBtnActive(bool active)
    {
        if (messageBox != null && Find(CancelButtonPath) is { } cancel)
            cancel.gameObject.SetActive(active);
    }

    /// <summary>Sets the OK button's text.</summary>
    public void SetOkBtnText(string text)
    {
        if (messageBox != null)
            SetText(OkTextPath, text);
    }

    /// <summary>True when the box exists and is active.</summary>
    public bool IsOpenMessageBox() => messageBox != null && messageBox.activeSelf;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
        if (messageBox != null)
            Destroy(messageBox);
        messageBox = null;
    }

    private Transform? Find(string path)
    {
        var found = messageBox!.transform.Find(path);
        if (found == null)
            Debug.LogError($"[MessageManager] The message box has no \"{path}\".");
        return found;
    }

    private void SetText(string path, string text)
    {
        if (Find(path) is not { } child)
            return;
        if (child.GetComponent<Text>() is { } label)
            label.text = text;
        else
            Debug.LogError($"[MessageManager] The message box has no text on \"{path}\".");
    }

    // The click helper replaces the button's earlier run-time handlers and records the click for replay.
    private void SetClick(string path, Action callback)
    {
        if (Find(path) is not { } child)
            return;
        if (child.GetComponent<Button>() is { } button)
            button.AddClickListener(callback);
        else
            Debug.LogError($"[MessageManager] The message box has no button on \"{path}\".");
    }
}
