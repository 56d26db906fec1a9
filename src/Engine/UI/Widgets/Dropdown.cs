/*
 * Keeps a list of options and the index of the chosen one, mirrors that option in the caption, and
 * manages the life of the popup list. Clicking or submitting calls Show; choosing an item runs
 * OnSelectItem, which sets value through Set and then calls Hide. Hide fades the list and destroys
 * it after the same delay, while the blocker goes at once. m_Dropdown, m_Items and m_Blocker
 * describe the open list and are shared by opening, closing and OnDisable. Fades and the delay run
 * on unscaled time, so they work while game time is paused.
 */
using System.Collections;
using System.Numerics;
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A control that shows one of its <see cref="options"/> and, when clicked, opens a list of them built from its
/// <see cref="template"/> (an inactive child whose descendant toggle is the item); choosing an item sets
/// <see cref="value"/> and raises <see cref="onValueChanged"/>. A full-canvas blocker behind the open list closes it
/// when clicked. Main thread.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public partial class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>One item of an open list.</summary>
    public class DropdownItem : MonoBehaviour, IPointerEnterHandler, ICancelHandler
    {
        /// <summary>
        /// SetupTemplate fills these references on the template's item. Show then expects each
        /// copied item to refer to its own text, image and toggle.
        /// </summary>
        [SerializeField]
        private Text? m_Text;

        [SerializeField]
        private Image? m_Image;

        [SerializeField]
        private RectTransform? m_RectTransform;

        [SerializeField]
        private Toggle? m_Toggle;

        public Text? text
        {
            get => m_Text;
            set => m_Text = value;
        }

        public Image? image
        {
            get => m_Image;
            set => m_Image = value;
        }

        public RectTransform rectTransform
        {
            // Looked up on first use and remembered, so an item that was never given one still
            // works.
            get => m_RectTransform ??= (RectTransform)transform;
            set => m_RectTransform = value;
        }

        public Toggle? toggle
        {
            get => m_Toggle;
            set => m_Toggle = value;
        }

        /// <summary>
        /// Hovering moves the selection to the item, so pointer and keyboard navigation continue
        /// from the same place.
        /// </summary>
        public virtual void OnPointerEnter(PointerEventData eventData) => EventSystem.current?.SetSelectedGameObject(gameObject);

        public virtual void OnCancel(BaseEventData eventData)
        {
            // Works because the list is placed beside the template, under the dropdown's own
            // hierarchy; with no dropdown above, cancelling does nothing.
            if (GetComponentInParent<Dropdown>() is { } dropdown)
                dropdown.Hide();
        }
    }

    /// <summary>An option: a text and an image, either may be empty.</summary>
    public class OptionData
    {
        [SerializeField]
        private string m_Text = string.Empty;

        [SerializeField]
        private Sprite? m_Image;

        public OptionData()
        {
        }

        /// <summary>
        /// Null text becomes empty here, in the other text constructor and in the setter.
        /// </summary>
        public OptionData(string text) => m_Text = text ?? string.Empty;

        public OptionData(Sprite? image) => m_Image = image;

        public OptionData(string text, Sprite? image)
        {
            m_Text = text ?? string.Empty;
            m_Image = image;
        }

        public string text
        {
            get => m_Text;
            set => m_Text = value ?? string.Empty;
        }

        public Sprite? image
        {
            get => m_Image;
            set => m_Image = value;
        }
    }

    /// <summary>The options, as stored.</summary>
    public class OptionDataList
    {
        [SerializeField]
        private List<OptionData> m_Options = new();

        public List<OptionData> options
        {
            get => m_Options;
            set => m_Options = value ?? new List<OptionData>();
        }
    }

    /// <summary>The value-changed event, with the index of the chosen option.</summary>
    public class DropdownEvent : EngineEvent<int>
    {
    }

    /// <summary>
    /// Shown when there are no options: it blanks the caption text and hides the caption image. It
    /// is shared by all dropdowns, so it must not be modified.
    /// </summary>
    private static readonly OptionData noOption = new();

    [SerializeField]
    private RectTransform? m_Template;

    [SerializeField]
    private Text? m_CaptionText;

    [SerializeField]
    private Image? m_CaptionImage;

    [SerializeField]
    private Text? m_ItemText;

    [SerializeField]
    private Image? m_ItemImage;

    /// <summary>
    /// May lie outside the options after they are edited directly; RefreshShownValue clamps for
    /// display without changing it.
    /// </summary>
    [SerializeField]
    private int m_Value;

    [SerializeField]
    private OptionDataList m_Options = new();

    [SerializeField]
    private DropdownEvent m_OnValueChanged = new();

    [SerializeField]
    private float m_AlphaFadeSpeed = 0.15f;

    /// <summary>
    /// Remains set during the closing fade, so IsExpanded stays true and Show does nothing until
    /// the list is destroyed.
    /// </summary>
    private GameObject? m_Dropdown;
    private GameObject? m_Blocker;
    /// <summary>
    /// Items of the open list in option order; the inactive pattern item is not included.
    /// </summary>
    private readonly List<DropdownItem> m_Items = new();
    /// <summary>
    /// True once SetupTemplate has run to its end; Show then skips that step.
    /// </summary>
    private bool validTemplate;

    /// <summary>The list's template: an inactive object whose descendant toggle is the item.</summary>
    public RectTransform? template
    {
        get => m_Template;
        set
        {
            m_Template = value;
            RefreshShownValue();
        }
    }

    /// <summary>Shows the chosen option's text.</summary>
    public Text? captionText
    {
        get => m_CaptionText;
        set
        {
            m_CaptionText = value;
            RefreshShownValue();
        }
    }

    /// <summary>Shows the chosen option's image.</summary>
    public Image? captionImage
    {
        get => m_CaptionImage;
        set
        {
            m_CaptionImage = value;
            RefreshShownValue();
        }
    }

    /// <summary>The item's text in the template.</summary>
    public Text? itemText
    {
        get => m_ItemText;
        set
        {
            m_ItemText = value;
            RefreshShownValue();
        }
    }

    /// <summary>The item's image in the template.</summary>
    public Image? itemImage
    {
        get => m_ItemImage;
        set
        {
            m_ItemImage = value;
            RefreshShownValue();
        }
    }

    public List<OptionData> options
    {
        // Hands out the live list. Adding to or removing from it directly does not update the
        // caption, so call RefreshShownValue afterwards.
        get => m_Options.options;
        set
        {
            m_Options.options = value;
            RefreshShownValue();
        }
    }

    public DropdownEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new DropdownEvent();
    }

    /// <summary>Seconds the list takes to fade in and out.</summary>
    public float alphaFadeSpeed
    {
        get => m_AlphaFadeSpeed;
        set => m_AlphaFadeSpeed = value;
    }

    /// <summary>Index of the chosen option; setting another one raises <see cref="onValueChanged"/>.</summary>
    public int value
    {
        get => m_Value;
        set => Set(value);
    }

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => m_Dropdown is not null && IsAlive(m_Dropdown);

    /// <summary>
    /// Changes the choice and the caption like value does, but leaves onValueChanged silent.
    /// </summary>
    public void SetValueWithoutNotify(int input) => Set(input, false);

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        // With three options and m_Value 5, index 2 is shown. The count test comes first because
        // Math.Clamp throws when the maximum, here -1, is below the minimum.
        var data = options.Count > 0 ? options[Math.Clamp(m_Value, 0, options.Count - 1)] : noOption;
        if (m_CaptionText is not null && IsAlive(m_CaptionText))
            m_CaptionText.text = data.text;
        if (m_CaptionImage is not null && IsAlive(m_CaptionImage))
        {
            m_CaptionImage.sprite = data.image;
            m_CaptionImage.enabled = m_CaptionImage.sprite is not null;
        }
    }

    public void AddOptions(List<OptionData> options)
    {
        // The parameter hides the property of the same name, so "this." is what reaches the stored
        // list. The caption is refreshed once, after everything is added.
        this.options.AddRange(options);
        RefreshShownValue();
    }

    public void AddOptions(List<string> options)
    {
        foreach (var text in options)
            this.options.Add(new OptionData(text));
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite> options)
    {
        foreach (var image in options)
            this.options.Add(new OptionData(image));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        // Written directly because Set returns early when the list is empty; no event is raised.
        m_Value = 0;
        RefreshShownValue();
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Show();

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    protected override void Awake()
    {
        base.Awake();
        if (m_CaptionImage is not null && IsAlive(m_CaptionImage))
            m_CaptionImage.enabled = m_CaptionImage.sprite is not null;
        // Keeps the template out of sight until Show copies it.
        if (m_Template is not null && IsAlive(m_Template))
            m_Template.gameObject.SetActive(false);
    }

    protected override void Start()
    {
        base.Start();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        // Removes list and blocker without a fade, so a disabled dropdown leaves neither behind.
        ImmediateDestroyDropdownList();
        if (m_Blocker is not null)
            DestroyBlocker(m_Blocker);
        m_Blocker = null;
        base.OnDisable();
    }

    private void Set(int input, bool sendCallback = true)
    {
        // Setting the current index again raises nothing, and without options there is no valid
        // index to choose.
        if (input == m_Value || options.Count == 0)
            return;
        // With three options, 7 becomes 2 and -1 becomes 0. The caption is refreshed before the
        // event, so listeners already see the new state.
        m_Value = Math.Clamp(input, 0, options.Count - 1);
        RefreshShownValue();
        if (sendCallback)
            m_OnValueChanged.Invoke(m_Value);
    }

    /// <summary>Closes the list (fading out) and the blocker, and selects the dropdown again.</summary>
    public void Hide()
    {
        if (m_Dropdown is not null && IsAlive(m_Dropdown))
        {
            // Starts the fade first, then destroys after the same duration. An inactive dropdown
            // skips both waits: the list is destroyed straight away.
            AlphaFadeList(m_AlphaFadeSpeed, 0f);
            if (IsActive())
                StartCoroutine(DelayedDestroyDropdownList(m_AlphaFadeSpeed));
            else
                ImmediateDestroyDropdownList();
        }
        // The blocker does not wait for the fade, so the rest of the canvas takes clicks again at
        // once.
        if (m_Blocker is not null)
            DestroyBlocker(m_Blocker);
        m_Blocker = null;
        Select();
    }

    /// <summary>
    /// Needs m_Dropdown and m_Template to be set, as both are read without a check. The anchors
    /// from zero to one with a zero sizeDelta stretch the blocker over the whole canvas.
    /// </summary>
    protected virtual GameObject CreateBlocker(Canvas rootCanvas)
    {
        var blocker = new GameObject("Blocker");
        var rect = blocker.AddComponent<RectTransform>();
        rect.SetParent(rootCanvas.transform, false);
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        var blockerCanvas = blocker.AddComponent<Canvas>();
        blockerCanvas.overrideSorting = true;
        var listCanvas = m_Dropdown!.GetComponent<Canvas>()!;
        blockerCanvas.sortingLayerID = listCanvas.sortingLayerID;
        // One below the list, so items receive clicks first and only clicks beside the list reach
        // the blocker.
        blockerCanvas.sortingOrder = listCanvas.sortingOrder - 1;
        CopyRaycasters(ParentCanvasOf(m_Template!), blocker);
        var image = blocker.AddComponent<Image>();
        // Invisible, but still a graphic that a ray cast can hit, which the button needs to be
        // clicked.
        image.color = Color.clear;
        var button = blocker.AddComponent<Button>();
        button.onClick.AddListener(Hide);
        return blocker;
    }

    protected virtual void DestroyBlocker(GameObject blocker) => Destroy(blocker);

    protected virtual GameObject CreateDropdownList(GameObject template) => Instantiate(template);

    protected virtual void DestroyDropdownList(GameObject dropdownList) => Destroy(dropdownList);

    protected virtual DropdownItem CreateItem(DropdownItem itemTemplate) => Instantiate(itemTemplate);

    /// <summary>
    /// Hook for subclasses that create items differently. It is empty because items are children of
    /// the list and go when the list is destroyed.
    /// </summary>
    protected virtual void DestroyItem(DropdownItem item)
    {
    }

    /// <summary>
    /// Waits in real time, matching the unscaled time that Fade counts.
    /// </summary>
    private IEnumerator DelayedDestroyDropdownList(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        ImmediateDestroyDropdownList();
    }

    /// <summary>
    /// May be called with no list open: the item loop is then empty and the liveness check skips
    /// the destruction. Items are released before the list that contains them.
    /// </summary>
    private void ImmediateDestroyDropdownList()
    {
        foreach (var item in m_Items)
        {
            if (IsAlive(item))
                DestroyItem(item);
        }
        m_Items.Clear();
        if (m_Dropdown is not null && IsAlive(m_Dropdown))
            DestroyDropdownList(m_Dropdown);
        m_Dropdown = null;
    }

    private void OnSelectItem(Toggle toggle)
    {
        // Clicking the option already chosen turns its toggle off; it is turned on again, and the
        // list still closes.
        if (!toggle.isOn)
            toggle.isOn = true;
        var tr = toggle.transform;
        var parent = tr.parent;
        var selectedIndex = -1;
        // Finds the option index from the toggle's place among its siblings: child 0 is the
        // pattern, so child 3 is option 2.
        for (var i = 0; parent is not null && i < parent.childCount; i++)
        {
            if (ReferenceEquals(parent.GetChild(i), tr))
            {
                // The first child is the (inactive) item template.
                selectedIndex = i - 1;
                break;
            }
        }
        // Reached with -1 when the toggle has no parent or is the pattern itself; the choice and
        // the list then stay as they are.
        if (selectedIndex < 0)
            return;
        value = selectedIndex;
        Hide();
    }

    private static Canvas? ParentCanvasOf(Transform child)
    {
        // Starts at the parent, so the canvas that SetupTemplate puts on the template itself is
        // not returned.
        for (var t = child.parent; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is { } c)
                return c;
        }
        return null;
    }

    /// <summary>
    /// Gives the target the same kinds of ray caster as the surrounding canvas, so the popup and
    /// blocker respond to the same input. Types already present are not added twice, and settings
    /// are not copied.
    /// </summary>
    private static void CopyRaycasters(Canvas? from, GameObject to)
    {
        if (from is null)
        {
            if (to.GetComponent<GraphicRaycaster>() is null)
                to.AddComponent<GraphicRaycaster>();
            return;
        }
        foreach (var raycaster in from.GetComponents<BaseRaycaster>())
        {
            var type = raycaster.GetType();
            if (to.GetComponent(type) is null)
                to.AddComponent(type);
        }
    }

    /// <summary>Fades the open list's canvas group from its alpha to <paramref name="alpha"/>.</summary>
    private void AlphaFadeList(float duration, float alpha)
    {
        // Starts from the current alpha, so closing a list that is still fading in does not make
        // it jump.
        if (m_Dropdown?.GetComponent<CanvasGroup>() is { } group)
            AlphaFadeList(duration, group.alpha, alpha);
    }

    private void AlphaFadeList(float duration, float start, float end)
    {
        if (m_Dropdown?.GetComponent<CanvasGroup>() is not { } group)
            return;
        if (end == start)
            return;
        // Applies the final alpha at once when there is no time to fade or the dropdown cannot run
        // a coroutine. This also keeps Fade from dividing by zero.
        if (duration <= 0f || !IsActive())
        {
            group.alpha = end;
            return;
        }
        StartCoroutine(Fade(group, duration, start, end));
    }

    private static IEnumerator Fade(CanvasGroup group, float duration, float start, float end)
    {
        var elapsed = 0f;
        // The list can be destroyed during the fade, so the group is checked before each step and
        // again at the end.
        while (elapsed < duration && IsAlive(group))
        {
            elapsed += Time.unscaledDeltaTime;
            // Going from 0 to 1 over 0.15 s, the alpha after 0.06 s is 0.4.
            group.alpha = Mathf.Lerp(start, end, elapsed / duration);
            yield return null;
        }
        // Frame times rarely add up to the exact duration, so the end value is set explicitly.
        if (IsAlive(group))
            group.alpha = end;
    }
}
