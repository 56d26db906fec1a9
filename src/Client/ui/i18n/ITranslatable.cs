namespace Vorlune;

/// <summary>A text with its gettext context and plural source.</summary>
public interface ITranslatable
{
    string? Context { get; }

    string? Text { get; }

    string? PluralText { get; }
}
