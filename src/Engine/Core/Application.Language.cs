/*
 * Supplies the language that systemLanguage reports when none has been set. The getter calls
 * DetectSystemLanguage while holding the application table's lock and stores the result, so later
 * changes to the culture or environment go unnoticed until the table is replaced. Detection only
 * picks a locale name; LanguageFromCultureName parses it, and hands Chinese names to
 * ChineseVariant because their script or region decides the result.
 */
using System.Globalization;

namespace Engine;

public static partial class Application
{
    private static SystemLanguage DetectSystemLanguage()
    {
        // The invariant culture has an empty name; any other name settles the answer here, even if
        // it maps to Unknown.
        var culture = CultureInfo.CurrentUICulture;
        if (!string.IsNullOrEmpty(culture.Name))
            return LanguageFromCultureName(culture.Name);
        // Invariant globalisation hides the user's locale from CultureInfo; the variables still carry it.
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            // The first non-empty variable decides, in the order listed: with LC_ALL "C" and LANG
            // "de_DE" the result is Unknown, as LANG is not read.
            if (!string.IsNullOrEmpty(value))
                return LanguageFromCultureName(value);
        }
        return SystemLanguage.Unknown;
    }

    /// <summary>
    /// Maps a culture or POSIX locale name ("zh-CN", "zh_TW.UTF-8", "en", "zh-Hant-HK") to a language.
    /// </summary>
    internal static SystemLanguage LanguageFromCultureName(string name)
    {
        // Drops the encoding and modifier, so "zh_TW.UTF-8" becomes "zh_TW".
        var cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0)
            name = name[..cut];
        // Invariant lowercasing keeps the match independent of the current culture; Turkish rules
        // would turn the "I" of "ID" into a dotless letter.
        var parts = name.Replace('_', '-').ToLowerInvariant().Split('-', StringSplitOptions.RemoveEmptyEntries);
        // Reached by a name such as ".UTF-8", which is empty after the cut.
        if (parts.Length == 0)
            return SystemLanguage.Unknown;
        if (parts[0] == "zh")
            return ChineseVariant(parts.AsSpan(1));
        // Region and script are ignored from here on: "pt-BR" and "pt-PT" both give Portuguese.
        return parts[0] switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" or "iw" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" or "in" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "no" or "nb" or "nn" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sh" or "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            "hi" => SystemLanguage.Hindi,
            _ => SystemLanguage.Unknown,
        };
    }

    private static SystemLanguage ChineseVariant(ReadOnlySpan<string> rest)
    {
        // The first recognised part wins, so in "zh-Hans-HK" the script outranks the region and
        // the result is simplified.
        foreach (var part in rest)
        {
            switch (part)
            {
                case "hans" or "cn" or "sg" or "chs":
                    return SystemLanguage.ChineseSimplified;
                case "hant" or "tw" or "hk" or "mo" or "cht":
                    return SystemLanguage.ChineseTraditional;
            }
        }
        // Plain "zh", or one with only unlisted parts, stays generic.
        return SystemLanguage.Chinese;
    }
}
