using System.Globalization;
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// A <see cref="MeshTextEx"/> whose link spans are clickable (each link id an integer with a script handler) and whose
/// rectangle can size itself to the text. Links are found with the camera of the object tagged "UICamera", cached for
/// every emoji text and dropped with the last of them. Main thread.
/// </summary>
public class MeshTextEmoji : MeshTextEx, IPointerClickHandler
{
    private const string UICameraTag = "UICamera";

    private static Camera? staticUICamera;
    private static int refCount;

    [SerializeField] private bool m_AutoRectSize;
    [SerializeField] private float m_RectMinWidth = 20f;
    [SerializeField] private float m_RectMinHeight = 20f;
    [SerializeField] private float m_RectPreferredWidth = 200f;
    [SerializeField] private float m_RectPreferredHeight = 1000f;

    [NonSerialized] private readonly Dictionary<int, Action<float, float>> callBackDir = new();
    [NonSerialized] private bool counted;

    /// <summary>Emoji texts alive now (the cached UI camera lives while any is).</summary>
    internal static int RefCount => refCount;

    /// <summary>The cached UI camera, if looked up.</summary>
    internal static Camera? CachedUICamera => staticUICamera;

    public override string text
    {
        get => base.text;
        set
        {
            base.text = value;
            DoAutoRectSize();
        }
    }

    /// <summary>Size the rectangle to the text, within the minimum and preferred sizes.</summary>
    public bool AutoRectSize
    {
        get => m_AutoRectSize;
        set
        {
            if (m_AutoRectSize == value)
                return;
            propertiesChanged = true;
            m_AutoRectSize = value;
            DoAutoRectSize();
        }
    }

    public override float preferredWidth => m_AutoRectSize ? m_RectPreferredWidth : base.preferredWidth;

    /// <summary>Calls <paramref name="action"/> with the pointer position when the link with id <paramref name="id"/> is clicked (one handler per id).</summary>
    public void AddClickListener(Action<float, float> action, int id) => callBackDir[id] = action;

    public void RemoveClickListener(int id) => callBackDir.Remove(id);

    public Vector2 GetRectSize() => rectTransform.rect.size;

    /// <summary>Kept for the scripts' view code; an emoji text has nothing more to clear.</summary>
    public void Clear()
    {
    }

    public override bool Raycast(Vector2 sp, IUICamera? eventCamera) => base.Raycast(sp, eventCamera) && layout.links.Count > 0;

    public void OnPointerClick(PointerEventData eventData)
    {
        var index = FindLinkAt(eventData.position, UICamera());
        if (index < 0)
            return;
        var id = layout.links[index].id;
        try
        {
            if (!int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var key))
                throw new FormatException($"The link id \"{id}\" is not an integer.");
            if (callBackDir.TryGetValue(key, out var handler))
                handler(eventData.position.X, eventData.position.Y);
        }
        catch (Exception e)
        {
            Debug.LogError("[MeshTextEmoji] " + e.Message);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (counted)
            return;
        counted = true;
        refCount++;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        callBackDir.Clear();
        if (!counted)
            return;
        counted = false;
        refCount--;
        if (refCount <= 0)
        {
            refCount = 0;
            staticUICamera = null;
        }
    }

    private static Camera? UICamera()
    {
        if (staticUICamera is null || !IsAlive(staticUICamera))
            staticUICamera = GameObject.FindWithTag(UICameraTag)?.GetComponent<Camera>();
        return staticUICamera;
    }

    private void DoAutoRectSize()
    {
        if (!m_AutoRectSize)
            return;
        preferredWidthDirty = true;
        preferredHeightDirty = true;
        var width = Math.Clamp(base.preferredWidth, m_RectMinWidth, m_RectPreferredWidth);
        var size = rectTransform.rect.size;
        if (size.X != width)
            rectTransform.sizeDelta = new Vector2(width, rectTransform.sizeDelta.Y);
        var height = Math.Clamp(base.preferredHeight, m_RectMinHeight, m_RectPreferredHeight);
        size = rectTransform.rect.size;
        if (size.X != width || size.Y != height)
            rectTransform.sizeDelta = new Vector2(width, height);
        propertiesChanged = true;
    }
}
