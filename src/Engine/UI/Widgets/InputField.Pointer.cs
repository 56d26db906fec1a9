/*
 * Connects event-system callbacks to the field's focus, caret and selection. A press or selection
 * requests focus, which LateUpdate grants later; once focused, OnUpdateSelected feeds each frame's
 * keys to ProcessKeys. A press places both ends of the selection and a drag then moves only the
 * focus end. Deselecting ends the edit.
 */
using Engine.EventSystems;

namespace Engine.UI;

// Pointer, selection and submit events.
public partial class InputField
{
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData))
            m_UpdateDrag = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // The flag is set only by an allowed OnBeginDrag, so a drag that began while the field
        // could not be edited does not start selecting midway.
        if (!MayDrag(eventData) || !m_UpdateDrag || m_TextComponent is null)
            return;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(m_TextComponent.rectTransform, eventData.position, eventData.pressEventCamera, out var local))
            selectionFocusPosition = GetCharacterIndexFromPosition(local);
        eventData.Use();
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData))
            m_UpdateDrag = false;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData))
            return;
        EventSystem.current?.SetSelectedGameObject(gameObject, eventData);
        // Selecting only requests focus until LateUpdate, so m_AllowInput still tells whether the
        // field had focus before this press.
        var hadFocus = m_AllowInput;
        base.OnPointerDown(eventData);
        // A press that only brings focus keeps the caret where focusing put it.
        if (hadFocus && m_TextComponent is not null
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_TextComponent.rectTransform, eventData.pointerPressRaycast.screenPosition, eventData.pressEventCamera, out var local))
            caretPosition = GetCharacterIndexFromPosition(local);
        UpdateLabel();
        eventData.Use();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Read-only fields ignore the press because of MayDrag, so the click is what focuses them,
        // as it does when focusing on selection is turned off.
        if (eventData.button == PointerEventData.InputButton.Left)
            ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable())
            return;
        if (!isFocused)
            m_ShouldActivateNextUpdate = true;
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (m_ShouldActivateOnSelect)
            ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        // Does nothing if Return or Escape has already ended the edit, so onEndEdit is not raised
        // twice.
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <summary>Every frame while selected: takes this frame's typing and editing keys.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        // The field can remain selected after Return or Escape has taken its focus; the event is
        // then left unused.
        if (!isFocused)
            return;
        if (ProcessKeys())
            UpdateLabel();
        eventData.Use();
    }

    /// <summary>
    /// Shared gate for presses and drags: left button, a usable field with a text component, and
    /// not read-only.
    /// </summary>
    private bool MayDrag(PointerEventData eventData) =>
        IsActive() && IsInteractable() && eventData.button == PointerEventData.InputButton.Left && m_TextComponent is not null && !m_ReadOnly;
}
