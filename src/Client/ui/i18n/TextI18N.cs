using System.Collections;
using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Translates the UI text on its object, or the format of the text binding there, and gives the text the font of the
/// current language from <see cref="font"/> through the font pool. A font taken from the pool goes back when another
/// replaces it and when the component is destroyed. Main thread.
/// </summary>
public sealed class TextI18N : Translatable
{
    private static readonly Logger logger = LogSystem.GetLogger("TextI18N");

    /// <summary>Fonts per language; none keeps the text's font.</summary>
    public I18NFont? font;

    private Font? pooledFont;

    protected override void TranslateText()
    {
        var label = GetComponent<Text>();
        if (!Engine.Object.IsAlive(label))
            return;
        if (font is null)
        {
            UpdateText(label);
            return;
        }
        var language = I18N.Language;
        var asset = font.FindFont(language);
        if (asset.IsEmpty)
        {
            logger.LogError("The text {0} can not find font for language: {1}", name, language);
            ShowFont(label, Resources.GetBuiltinResource<Font>("Arial.ttf"), fromPool: false);
            UpdateText(label);
            return;
        }
        Scheduler.RunCoroutine(LoadFont(this, language, asset));
    }

    protected override void OnDestroy() => ReleasePooledFont();

    // Static so a late font still reaches the pool when this component is gone.
    private static IEnumerator LoadFont(TextI18N owner, SystemLanguage language, AssetID asset)
    {
        var wait = FontPool.Instance.Load(asset);
        yield return wait;
        var loaded = wait.LoadedObject;
        if (!Engine.Object.IsAlive(owner) || I18N.Language != language)
        {
            if (loaded is not null)
                FontPool.Instance.Free(loaded);
            yield break;
        }
        if (owner.GetComponent<Text>() is not { } label || !Engine.Object.IsAlive(label))
        {
            if (loaded is not null)
                FontPool.Instance.Free(loaded);
            yield break;
        }
        owner.ShowFont(label, loaded, fromPool: loaded is not null);
        owner.UpdateText(label);
    }

    private void ShowFont(Text label, Font? shown, bool fromPool)
    {
        if (!ReferenceEquals(pooledFont, shown))
            ReleasePooledFont();
        if (fromPool && !ReferenceEquals(pooledFont, shown))
            pooledFont = shown;
        else if (fromPool && shown is not null)
            FontPool.Instance.Free(shown);
        label.font = shown;
    }

    private void ReleasePooledFont()
    {
        if (pooledFont is not null)
            FontPool.Instance.Free(pooledFont);
        pooledFont = null;
    }

    private void UpdateText(Text label)
    {
        var translated = GetText();
        if (GetComponent<UIVariableBindText>() is { } bind && Engine.Object.IsAlive(bind))
            bind.Format = translated;
        else
            label.text = translated;
    }
}
