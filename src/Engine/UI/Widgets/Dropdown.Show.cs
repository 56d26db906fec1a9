/*
 * Builds and opens the option list of the dropdown. Show chooses the canvas to sort with, has
 * SetupTemplate check and equip the template if that has not yet succeeded, copies the template,
 * fills the copy through AddItem, then sizes and places everything before starting the fade and
 * adding the blocker. The copy keeps its own item as an inactive pattern beside the created ones,
 * and OnSelectItem relies on that when it turns a child position into an option index.
 */
using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

public partial class Dropdown
{
    /// <summary>
    /// Scratch buffer that GetWorldCorners fills on each opening, kept to avoid a new array every
    /// time.
    /// </summary>
    private readonly Vector3[] corners = new Vector3[4];

    /// <summary>Opens the list: one item per option under a copy of the template, the chosen one on and selected, over a blocker.</summary>
    public void Show()
    {
        if (!IsActive() || !IsInteractable() || IsExpanded)
            return;
        var parents = GetComponentsInParent<Canvas>();
        if (parents.Length == 0)
            return;
        var rootCanvas = parents[^1];
        // Takes the first canvas in the array that is a root or overrides sorting, since that one
        // decides the drawing order here; the last entry is the fallback.
        foreach (var c in parents)
        {
            if (c.isRootCanvas || c.overrideSorting)
            {
                rootCanvas = c;
                break;
            }
        }
        if (!validTemplate)
        {
            SetupTemplate();
            if (!validTemplate)
                return;
        }
        var templateGo = m_Template!.gameObject;
        templateGo.SetActive(true);
        // Set before copying, so that the list gets the layer from the template and CreateBlocker
        // can read it back from the list.
        templateGo.GetComponent<Canvas>()!.sortingLayerID = rootCanvas.sortingLayerID;
        m_Dropdown = CreateDropdownList(templateGo);
        m_Dropdown.name = "Dropdown List";
        m_Dropdown.SetActive(true);
        var listRect = (RectTransform)m_Dropdown.transform;
        listRect.SetParent(m_Template.parent, false);
        // The true argument includes inactive objects in the search.
        var itemTemplate = m_Dropdown.GetComponentInChildren<DropdownItem>(true)!;
        var content = (RectTransform)itemTemplate.rectTransform.parent!;
        itemTemplate.gameObject.SetActive(true);
        var contentRect = content.rect;
        var itemRect = itemTemplate.rectTransform.rect;
        var itemLocal = itemTemplate.rectTransform.localPosition;
        // Margins between the item and its container, measured before any item is added. With a
        // container spanning -28 to 0 and an item spanning -10 to 10 at local y -14, offsetMin.Y
        // is -10 + 28 - 14 = 4 and offsetMax.Y is 10 - 0 - 14 = -4.
        var offsetMin = itemRect.min - contentRect.min + new Vector2(itemLocal.X, itemLocal.Y);
        var offsetMax = itemRect.max - contentRect.max + new Vector2(itemLocal.X, itemLocal.Y);
        var itemSize = itemRect.size;
        m_Items.Clear();
        Toggle? previous = null;
        for (var i = 0; i < options.Count; i++)
        {
            var item = AddItem(options[i], itemTemplate);
            if (item.toggle is not { } toggle)
                continue;
            // Set before the listener is added, so marking the current option does not count as a
            // choice and close the list.
            toggle.isOn = m_Value == i;
            toggle.onValueChanged.AddListener(_ => OnSelectItem(toggle));
            if (toggle.isOn)
                toggle.Select();
            // Links neighbours both ways: down or right leads to the next item, up or left to the
            // previous one. The first and last items get no link past the ends, and a single item
            // keeps its own navigation mode.
            if (previous is not null)
            {
                var prevNav = previous.navigation;
                var nav = toggle.navigation;
                prevNav.mode = Navigation.Mode.Explicit;
                nav.mode = Navigation.Mode.Explicit;
                prevNav.selectOnDown = toggle;
                prevNav.selectOnRight = toggle;
                nav.selectOnLeft = previous;
                nav.selectOnUp = previous;
                previous.navigation = prevNav;
                toggle.navigation = nav;
            }
            previous = toggle;
        }
        // Room for all items plus both margins: three items 20 high with margins of 4 give 60 + 4
        // + 4 = 68.
        content.sizeDelta = new Vector2(content.sizeDelta.X, itemSize.Y * m_Items.Count + offsetMin.Y - offsetMax.Y);
        // Shrinks a list that is taller than its content; a shorter list keeps its height.
        var extra = listRect.rect.height - content.rect.height;
        if (extra > 0f)
            listRect.sizeDelta = new Vector2(listRect.sizeDelta.X, listRect.sizeDelta.Y - extra);
        // A list that would leave the canvas opens the other way (above the control instead of below).
        listRect.GetWorldCorners(corners);
        var rootRect = (RectTransform)rootCanvas.transform;
        var bounds = rootRect.rect;
        for (var axis = 0; axis < 2; axis++)
        {
            var outside = false;
            for (var i = 0; i < 4 && !outside; i++)
            {
                // Corners are brought into the canvas's local space to compare them with its
                // rectangle. One corner clearly outside is enough to flip that axis, while
                // rounding differences are ignored.
                var corner = rootRect.InverseTransformPoint(corners[i]);
                var v = axis == 0 ? corner.X : corner.Y;
                var min = axis == 0 ? bounds.xMin : bounds.yMin;
                var max = axis == 0 ? bounds.xMax : bounds.yMax;
                outside = (v < min && !Mathf.Approximately(v, min)) || (v > max && !Mathf.Approximately(v, max));
            }
            if (outside)
                RectTransformUtility.FlipLayoutOnAxis(listRect, axis, false, false);
        }
        for (var i = 0; i < m_Items.Count; i++)
        {
            var rect = m_Items[i].rectTransform;
            // Anchors both vertical edges to the container's bottom, so the position below counts
            // upwards and sizeDelta.Y is the height.
            rect.anchorMin = new Vector2(rect.anchorMin.X, 0f);
            rect.anchorMax = new Vector2(rect.anchorMax.X, 0f);
            // Option 0 goes on top. With three items 20 high, a margin of 4 and a pivot of 0.5,
            // item 0 sits at 4 + 40 + 10 = 54 and item 2 at 4 + 0 + 10 = 14.
            rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, offsetMin.Y + itemSize.Y * (m_Items.Count - 1 - i) + itemSize.Y * rect.pivot.Y);
            rect.sizeDelta = new Vector2(rect.sizeDelta.X, itemSize.Y);
        }
        AlphaFadeList(m_AlphaFadeSpeed, 0f, 1f);
        templateGo.SetActive(false);
        itemTemplate.gameObject.SetActive(false);
        // Comes after the list exists because the blocker takes its sorting from the list's
        // canvas.
        m_Blocker = CreateBlocker(rootCanvas);
    }

    /// <summary>
    /// Copies the item pattern into the same container and fills it from the option. The name uses
    /// the count before the item is added, so the first is "Item 0". The toggle starts off; Show
    /// then turns on the matching one.
    /// </summary>
    private DropdownItem AddItem(OptionData data, DropdownItem itemTemplate)
    {
        var item = CreateItem(itemTemplate);
        item.rectTransform.SetParent(itemTemplate.rectTransform.parent, false);
        item.gameObject.SetActive(true);
        item.gameObject.name = $"Item {m_Items.Count}: {data.text}";
        if (item.toggle is not null)
            item.toggle.isOn = false;
        if (item.text is not null)
            item.text.text = data.text;
        if (item.image is not null)
        {
            item.image.sprite = data.image;
            // Without a sprite the image is switched off rather than drawn empty.
            item.image.enabled = item.image.sprite is not null;
        }
        m_Items.Add(item);
        return item;
    }

    /// <summary>Checks the template and prepares it: an item component on its toggle, its own sorting canvas above everything, ray casters, a canvas group to fade.</summary>
    private void SetupTemplate()
    {
        validTemplate = false;
        if (m_Template is null || !IsAlive(m_Template))
        {
            Debug.LogError("[Dropdown] The dropdown template is not assigned. The template needs to be assigned and must have a child GameObject with a Toggle component serving as the item.", this);
            return;
        }
        var templateGo = m_Template.gameObject;
        // The toggle search below skips inactive objects, so the template is switched on for it;
        // each exit from here on switches it off again.
        templateGo.SetActive(true);
        var itemToggle = m_Template.GetComponentInChildren<Toggle>();
        string? problem = null;
        // The search also covers the template object itself, and a toggle there cannot serve as an
        // item inside it.
        if (itemToggle is null || ReferenceEquals(itemToggle.transform, m_Template))
            problem = "The template must have a child GameObject with a Toggle component serving as the item.";
        else if (itemToggle.transform.parent is not RectTransform)
            problem = "The child GameObject with a Toggle component (the item) must have a RectTransform on its parent.";
        else if (m_ItemText is not null && !m_ItemText.transform.IsChildOf(itemToggle.transform))
            problem = "The Item Text must be on the item GameObject or children of it.";
        else if (m_ItemImage is not null && !m_ItemImage.transform.IsChildOf(itemToggle.transform))
            problem = "The Item Image must be on the item GameObject or children of it.";
        if (problem is not null)
        {
            Debug.LogError("[Dropdown] The dropdown template is not valid. " + problem, m_Template);
            templateGo.SetActive(false);
            return;
        }
        var item = itemToggle!.gameObject.GetComponent<DropdownItem>() ?? itemToggle.gameObject.AddComponent<DropdownItem>();
        item.text = m_ItemText;
        item.image = m_ItemImage;
        item.toggle = itemToggle;
        item.rectTransform = (RectTransform)itemToggle.transform;
        var popupCanvas = templateGo.GetComponent<Canvas>() ?? templateGo.AddComponent<Canvas>();
        popupCanvas.overrideSorting = true;
        // High order to put the list over other canvases of its layer; the blocker goes one below,
        // at 29999.
        popupCanvas.sortingOrder = 30000;
        CopyRaycasters(ParentCanvasOf(m_Template), templateGo);
        if (templateGo.GetComponent<CanvasGroup>() is null)
            templateGo.AddComponent<CanvasGroup>();
        templateGo.SetActive(false);
        validTemplate = true;
    }
}
