/*
 * Turns the text settings of a shader pass into a RenderState in two stages. The constructor
 * parses the text once into an array with one slot per setting, holding a fixed number or the id
 * of a float to look up later. Resolve then fills a state from those slots for a given material
 * and shader, and a slot that was not set yields its fallback. The slots do not change after
 * construction, but bracketed settings are looked up on each Resolve, so a kept result goes stale
 * when the material's or global floats change.
 */
using System.Globalization;

namespace Engine.Rendering;

/// <summary>
/// A pass's "#state" lines, parsed once: each setting either fixed or read from a material float named in
/// brackets ("#state ZWrite [_ZWrite]"). <see cref="Resolve"/> gives the state for one material. Main thread.
/// </summary>
internal sealed class RenderStateTemplate
{
    /// <summary>
    /// Indexes the sources array. Count must stay last, since its number is the array's length.
    /// </summary>
    private enum Field
    {
        SrcBlend, DstBlend, SrcBlendAlpha, DstBlendAlpha, BlendOp, BlendOpAlpha, Cull, ZTest, ZWrite, ColorMask,
        StencilRef, StencilReadMask, StencilWriteMask, StencilComp, StencilPass, StencilFail, StencilZFail,
        OffsetFactor, OffsetUnits, AlphaToMask, Count,
    }

    /// <summary>
    /// The default value has Set false, which is how a setting without a line is recognised.
    /// PropertyId 0 marks a fixed Value; with another id Value is not read.
    /// </summary>
    private readonly record struct Source(bool Set, int PropertyId, float Value)
    {
        public bool FromProperty => PropertyId != 0;
    }

    private readonly Source[] sources = new Source[(int)Field.Count];
    private readonly bool blendOff;
    /// <summary>
    /// Kept apart from blendOff so that Resolve can tell a pass with no Blend line from one that
    /// has factors; blending needs this true and blendOff false.
    /// </summary>
    private readonly bool blendSet;
    private readonly bool stencilSet;

    /// <summary>
    /// Setting names are matched with their case, while the words used as values mostly ignore it.
    /// The owner text serves only the error message.
    /// </summary>
    public RenderStateTemplate(IReadOnlyDictionary<string, string> state, string owner)
    {
        foreach (var (key, raw) in state)
        {
            var value = raw.Trim();
            // The try is inside the loop, so a line that does not parse is logged and the lines
            // after it are still read. Only FormatException is handled this way, so a parser must
            // throw that type for bad text.
            try
            {
                switch (key)
                {
                    case "Cull":
                        Set(Field.Cull, value, ParseCull);
                        break;
                    case "ZWrite":
                        Set(Field.ZWrite, value, v => OnOff(v) ? 1 : 0);
                        break;
                    case "ZTest":
                        Set(Field.ZTest, value, ParseCompare);
                        break;
                    case "ColorMask":
                        Set(Field.ColorMask, value, ParseColorMask);
                        break;
                    case "AlphaToMask":
                        Set(Field.AlphaToMask, value, v => OnOff(v) ? 1 : 0);
                        break;
                    case "Blend":
                        blendSet = true;
                        // Tested before the split because Off is a single word and Words would
                        // reject it for not being two factors.
                        if (value.Equals("Off", StringComparison.OrdinalIgnoreCase))
                        {
                            blendOff = true;
                            break;
                        }
                        var parts = value.Split(',');
                        var colour = Words(parts[0], 2, "Blend");
                        Set(Field.SrcBlend, colour[0], ParseFactor);
                        Set(Field.DstBlend, colour[1], ParseFactor);
                        // Without a comma the alpha channel takes the colour factors: "SrcAlpha
                        // OneMinusSrcAlpha" stores 5 and 10 for both. With "SrcAlpha
                        // OneMinusSrcAlpha, One Zero" alpha gets 1 and 0.
                        var alpha = parts.Length > 1 ? Words(parts[1], 2, "Blend") : colour;
                        Set(Field.SrcBlendAlpha, alpha[0], ParseFactor);
                        Set(Field.DstBlendAlpha, alpha[1], ParseFactor);
                        break;
                    case "BlendOp":
                        var ops = value.Split(',');
                        Set(Field.BlendOp, ops[0].Trim(), ParseBlendOp);
                        // A single operation serves colour and alpha alike, so "Max" stores 4 in
                        // both slots.
                        Set(Field.BlendOpAlpha, (ops.Length > 1 ? ops[1] : ops[0]).Trim(), ParseBlendOp);
                        break;
                    case "Offset":
                        var offsets = value.Split(',');
                        if (offsets.Length != 2)
                            throw new FormatException("Offset needs a factor and units, for example 'Offset -1, -1'");
                        Set(Field.OffsetFactor, offsets[0].Trim(), Number);
                        Set(Field.OffsetUnits, offsets[1].Trim(), Number);
                        break;
                    case "Stencil":
                        stencilSet = true;
                        ParseStencil(value);
                        break;
                    default:
                        throw new FormatException($"unknown state '{key}'");
                }
            }
            catch (FormatException e)
            {
                Debug.LogError($"[Shader] {owner}: #state {key} {raw}: {e.Message}; the default is used.");
            }
        }
    }

    /// <summary>The state for a draw with <paramref name="material"/>: bracketed settings read its floats (or the global, or the shader's default).</summary>
    public RenderState Resolve(Material? material, Shader? shader)
    {
        // Starting from the default keeps the stencil fields at their usual values when the pass
        // has no Stencil line.
        var s = RenderState.Default;
        if (blendSet && !blendOff)
        {
            s.blendEnabled = true;
            s.srcBlend = (BlendMode)Get(Field.SrcBlend, (int)BlendMode.One, material, shader);
            s.dstBlend = (BlendMode)Get(Field.DstBlend, (int)BlendMode.Zero, material, shader);
            // The alpha fallbacks are the colour factors just resolved, so those must be read
            // first. They apply when an alpha factor names a float that is found nowhere: with
            // colour factors 5 and 10, alpha then gets 5 and 10 too.
            s.srcBlendAlpha = (BlendMode)Get(Field.SrcBlendAlpha, (int)s.srcBlend, material, shader);
            s.dstBlendAlpha = (BlendMode)Get(Field.DstBlendAlpha, (int)s.dstBlend, material, shader);
            // One/Zero is no blending; saying so lets the state cache skip the blend switch.
            if (s.srcBlend == BlendMode.One && s.dstBlend == BlendMode.Zero && s.srcBlendAlpha == BlendMode.One && s.dstBlendAlpha == BlendMode.Zero)
                s.blendEnabled = false;
        }
        s.blendOp = (BlendOp)Get(Field.BlendOp, 0, material, shader);
        // Falls back to the resolved colour operation, so blendOp must be set before this.
        s.blendOpAlpha = (BlendOp)Get(Field.BlendOpAlpha, (int)s.blendOp, material, shader);
        s.cull = (CullMode)Get(Field.Cull, (int)CullMode.Back, material, shader);
        s.zTest = (CompareFunction)Get(Field.ZTest, (int)CompareFunction.LessEqual, material, shader);
        // Get cuts the float to an integer before the test, so a material value of 0.5 becomes 0
        // and turns depth writes off.
        s.zWrite = Get(Field.ZWrite, 1, material, shader) != 0;
        // A float from a material can hold any number, so the mask keeps just the four channel
        // bits; 255 becomes 15.
        s.colorMask = (ColorWriteMask)(Get(Field.ColorMask, 15, material, shader) & 15);
        s.alphaToMask = Get(Field.AlphaToMask, 0, material, shader) != 0;
        s.offsetFactor = GetFloat(Field.OffsetFactor, 0, material, shader);
        s.offsetUnits = GetFloat(Field.OffsetUnits, 0, material, shader);
        if (stencilSet)
        {
            // The reference and masks are cut to eight bits: 256 becomes 0 and -1 becomes 255.
            s.stencilRef = Get(Field.StencilRef, 0, material, shader) & 255;
            s.stencilReadMask = Get(Field.StencilReadMask, 255, material, shader) & 255;
            s.stencilWriteMask = Get(Field.StencilWriteMask, 255, material, shader) & 255;
            s.stencilComp = (CompareFunction)Get(Field.StencilComp, (int)CompareFunction.Always, material, shader);
            s.stencilPass = (StencilOp)Get(Field.StencilPass, 0, material, shader);
            s.stencilFail = (StencilOp)Get(Field.StencilFail, 0, material, shader);
            s.stencilZFail = (StencilOp)Get(Field.StencilZFail, 0, material, shader);
            // A comparison that always passes and keeps the stored value in all three outcomes has
            // no effect, so the stencil is left off. "Stencil Ref 1" alone ends here as disabled,
            // because its comparison falls back to Always and its operations to Keep.
            s.stencilEnabled = s.stencilComp != CompareFunction.Disabled
                && !(s.stencilComp == CompareFunction.Always && s.stencilPass == StencilOp.Keep && s.stencilFail == StencilOp.Keep && s.stencilZFail == StencilOp.Keep);
        }
        // Makes "ZTest Off" and "ZTest Always" resolve to the same value, so they compare equal.
        if (s.zTest == CompareFunction.Disabled)
            s.zTest = CompareFunction.Always;
        return s;
    }

    /// <summary>
    /// The cast drops the fraction, so 2.9 reads as 2. The number is not checked against the enum
    /// it is later cast to.
    /// </summary>
    private int Get(Field field, int fallback, Material? material, Shader? shader) => (int)GetFloat(field, fallback, material, shader);

    /// <summary>
    /// Looks in a fixed order: the material's own float, the global float, the default the shader
    /// declares, then the fallback. For "Cull [_Cull]" with no material or global value and a
    /// declared default of 1, the result is 1, which is Front. Material and shader may be null, and
    /// their steps are then skipped.
    /// </summary>
    private float GetFloat(Field field, float fallback, Material? material, Shader? shader)
    {
        var source = sources[(int)field];
        if (!source.Set)
            return fallback;
        if (!source.FromProperty)
            return source.Value;
        if (material is not null && material.TryGetStateFloat(source.PropertyId, out var own))
            return own;
        if (Shader.TryGetGlobalFloat(source.PropertyId, out var global))
            return global;
        if (shader?.FindProperty(source.PropertyId) is { } declared)
            return declared.defaultFloat;
        return fallback;
    }

    /// <summary>
    /// Text in brackets becomes a property id and is not passed to parse, so its value is first
    /// read in Resolve. Other text is parsed now, and if parse throws, the slot keeps what it had.
    /// The length test sends "[]" to the parser, which rejects it.
    /// </summary>
    private void Set(Field field, string text, Func<string, float> parse)
    {
        if (text.Length > 2 && text[0] == '[' && text[^1] == ']')
        {
            sources[(int)field] = new Source(true, Shader.PropertyToID(text[1..^1].Trim()), 0);
            return;
        }
        sources[(int)field] = new Source(true, 0, parse(text));
    }

    /// <summary>
    /// Reads the words as name and value pairs: "Ref 2 Comp Always Pass Replace" stores 2, 8 and 2.
    /// Names are matched with their case. As the text is split at blanks, a bracketed name must
    /// have no spaces inside the brackets. If a name is repeated, the last pair wins.
    /// </summary>
    private void ParseStencil(string value)
    {
        var words = value.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (words.Length % 2 != 0)
            throw new FormatException("Stencil takes pairs such as 'Ref 1 Comp Equal Pass Keep'");
        for (var i = 0; i < words.Length; i += 2)
        {
            var v = words[i + 1];
            switch (words[i])
            {
                case "Ref": Set(Field.StencilRef, v, Number); break;
                case "ReadMask": Set(Field.StencilReadMask, v, Number); break;
                case "WriteMask": Set(Field.StencilWriteMask, v, Number); break;
                case "Comp": Set(Field.StencilComp, v, ParseCompare); break;
                case "Pass": Set(Field.StencilPass, v, ParseStencilOp); break;
                case "Fail": Set(Field.StencilFail, v, ParseStencilOp); break;
                case "ZFail": Set(Field.StencilZFail, v, ParseStencilOp); break;
                default: throw new FormatException($"unknown stencil setting '{words[i]}'");
            }
        }
    }

    /// <summary>
    /// Needs exactly the given number of words; fewer or more throw. A bracketed name counts as one
    /// word only when it has no blanks inside.
    /// </summary>
    private static string[] Words(string text, int count, string what)
    {
        var words = text.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        return words.Length == count ? words : throw new FormatException($"{what} needs {count} factors, got '{text.Trim()}'");
    }

    /// <summary>
    /// The invariant culture makes "0.5" read the same on machines that write decimals with a
    /// comma.
    /// </summary>
    private static float Number(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException($"'{text}' is not a number");

    private static bool OnOff(string text) => text.ToLowerInvariant() switch
    {
        "on" or "true" or "1" => true,
        "off" or "false" or "0" => false,
        _ => throw new FormatException($"'{text}' is not On or Off"),
    };

    /// <summary>
    /// Accepts names only, so a written "2" throws; numbers reach the cull mode through a bracketed
    /// float.
    /// </summary>
    private static float ParseCull(string text) => text.ToLowerInvariant() switch
    {
        "off" => (float)CullMode.Off,
        "front" => (float)CullMode.Front,
        "back" => (float)CullMode.Back,
        _ => throw new FormatException($"'{text}' is not Off, Front or Back"),
    };

    /// <summary>
    /// The results must match the numbers of CompareFunction, because Resolve casts them back:
    /// "lequal" gives 4, LessEqual. Depth and stencil share this parser, and 0 makes Resolve use
    /// Always for depth but switch the stencil off.
    /// </summary>
    private static float ParseCompare(string text) => text.ToLowerInvariant() switch
    {
        "disabled" or "off" => 0,
        "never" => 1,
        "less" => 2,
        "equal" => 3,
        "lequal" or "lessequal" => 4,
        "greater" => 5,
        "notequal" => 6,
        "gequal" or "greaterequal" => 7,
        "always" => 8,
        _ => throw new FormatException($"'{text}' is not a comparison"),
    };

    /// <summary>
    /// Resolve casts these numbers to StencilOp, so they must stay in step with that enum.
    /// </summary>
    private static float ParseStencilOp(string text) => text.ToLowerInvariant() switch
    {
        "keep" => 0,
        "zero" => 1,
        "replace" => 2,
        "incrsat" or "incrementsaturate" => 3,
        "decrsat" or "decrementsaturate" => 4,
        "invert" => 5,
        "incrwrap" or "incrementwrap" => 6,
        "decrwrap" or "decrementwrap" => 7,
        _ => throw new FormatException($"'{text}' is not a stencil operation"),
    };

    /// <summary>
    /// The numbers are those of BlendOp and must change together with it.
    /// </summary>
    private static float ParseBlendOp(string text) => text.ToLowerInvariant() switch
    {
        "add" => 0,
        "sub" or "subtract" => 1,
        "revsub" or "reversesubtract" => 2,
        "min" => 3,
        "max" => 4,
        _ => throw new FormatException($"'{text}' is not a blend operation"),
    };

    /// <summary>
    /// Enum.TryParse also accepts digits such as "5", so the digit test limits fixed factors to
    /// names. The parse comes first so that empty text fails before text[0] is read.
    /// </summary>
    private static float ParseFactor(string text) =>
        Enum.TryParse<BlendMode>(text, ignoreCase: true, out var mode) && !char.IsDigit(text[0]) ? (float)mode : throw new FormatException($"'{text}' is not a blend factor");

    /// <summary>
    /// Letters are combined by OR in any order and case, so "RGB" gives 8 + 4 + 2 = 14 and a
    /// repeated letter changes nothing.
    /// </summary>
    private static float ParseColorMask(string text)
    {
        // Numbers are tried before letters, so "0" is a valid mask that writes no channel.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            return number & 15;
        var mask = 0;
        foreach (var c in text.ToUpperInvariant())
        {
            mask |= c switch
            {
                'R' => (int)ColorWriteMask.Red,
                'G' => (int)ColorWriteMask.Green,
                'B' => (int)ColorWriteMask.Blue,
                'A' => (int)ColorWriteMask.Alpha,
                _ => throw new FormatException($"'{text}' is not a colour mask (letters of RGBA, or 0)"),
            };
        }
        return mask;
    }
}
