using Engine;

namespace Vorlune;

/// <summary>The keyword bits the client's own code uses, named once at start-up. Main thread.</summary>
public static class ShaderKeywordExtensions
{
    public const int EnableMainColor = 0;
    public const int EnableTintColor = 1;
    public const int EnableRim = 2;

    /// <summary>Names bits 0 to 2; runs once after the first scene has loaded.</summary>
    [RuntimeInitializeOnLoadMethod]
    public static void Initialize()
    {
        ShaderKeywords.SetKeywordName(EnableMainColor, "ENABLE_MAIN_COLOR");
        ShaderKeywords.SetKeywordName(EnableTintColor, "ENABLE_TINT_COLOR");
        ShaderKeywords.SetKeywordName(EnableRim, "ENABLE_RIM");
    }
}
