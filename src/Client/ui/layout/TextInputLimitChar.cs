using Engine;
using Engine.UI;

/// <summary>
/// Limits the input field on its object by a weighted count: an ASCII character weighs 0.65, any other UTF-16 unit
/// 1, so the default 6 takes nine ASCII letters or six CJK characters. A surrogate pair is kept or dropped whole.
/// Trimmed at the end of each edit. Main thread.
/// </summary>
public sealed class TextInputLimitChar : MonoBehaviour
{
    public int maxCharacters = 6;

    private InputField? textInput;

    protected override void Awake()
    {
        textInput = GetComponent<InputField>();
        if (textInput is null)
            return;
        textInput.characterLimit = 2 * maxCharacters;
        textInput.onEndEdit.AddListener(_ => OnEditEnd());
    }

    /// <summary>Cuts the field's text to the longest prefix within the weighted limit.</summary>
    public void OnEditEnd()
    {
        if (textInput is null)
            return;
        var text = textInput.text ?? string.Empty;
        var kept = Trim(text, maxCharacters);
        if (kept.Length != text.Length)
            textInput.text = text[..kept.Length];
    }

    /// <summary>The longest prefix of <paramref name="text"/> whose weight stays within <paramref name="limit"/>.</summary>
    internal static ReadOnlySpan<char> Trim(string text, int limit)
    {
        var sum = 0f;
        var i = 0;
        while (i < text.Length)
        {
            // A pair weighs its two units and goes whole: cutting between them would leave half a character.
            var units = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            var weight = units == 1 && text[i] < 0x80 ? 0.65f : units;
            if (sum + weight > limit + 0.0001f)
                break;
            sum += weight;
            i += units;
        }
        return text.AsSpan(0, i);
    }
}
