using Engine;

namespace Vorlune;

/// <summary>
/// A component whose text follows the language: translated once when created, and again after every language
/// change that reaches it while enabled. Always looked up with its context (also an empty one). Main thread.
/// </summary>
public abstract class Translatable : MonoBehaviour, ITranslatable
{
    public string? context;

    public string? text;

    public string? pluralText;

    private LinkedListNode<Action>? listenHandle;
    private Action? translate;

    public virtual string? Context => context;

    public virtual string? Text => text;

    public virtual string? PluralText => pluralText;

    /// <summary>The count that picks the plural form.</summary>
    public int Number { get; set; }

    protected abstract void TranslateText();

    /// <summary>The translation of this text for the current catalog.</summary>
    protected string GetText() => string.IsNullOrEmpty(pluralText)
        ? I18N.GetParticularString(context ?? string.Empty, text ?? string.Empty)
        : I18N.GetParticularPluralString(context ?? string.Empty, text ?? string.Empty, pluralText, Number);

    protected override void Awake() => TranslateText();

    protected override void OnEnable() => listenHandle = I18N.ListenLanguageChanged(translate ??= TranslateText);

    protected override void OnDisable()
    {
        I18N.UnlistenLanguageChanged(listenHandle);
        listenHandle = null;
    }
}
