using System.Globalization;

namespace Vorlune;

/// <summary>
/// One named, typed variable of a view, owned by its <see cref="UIVariableTable"/>. Every variable has all five value
/// slots; the slot of <see cref="Type"/> is its value. <c>Set...</c> raises <see cref="OnValueChanged"/> and
/// <c>Init...</c> raises <see cref="OnValueInitialized"/>, each only when the slot changed. Main thread.
/// </summary>
[Serializable]
public sealed class UIVariable
{
    public string name = string.Empty;

    public UIVariableType type;

    public bool booleanValue;

    public long integerValue;

    public float floatValue;

    public string? stringValue = string.Empty;

    public AssetID assetValue = AssetID.Empty;

    /// <summary>Raised after a change made by a <c>Set...</c> operation.</summary>
    public event Action? OnValueChanged;

    /// <summary>Raised after a change made by an <c>Init...</c> operation.</summary>
    public event Action? OnValueInitialized;

    public string Name => name;

    public UIVariableType Type => type;

    /// <summary>The value of the slot of <see cref="Type"/>, boxed; null for a kind value outside the enumeration.</summary>
    public object? ValueObject => type switch
    {
        UIVariableType.Boolean => booleanValue,
        UIVariableType.Integer => integerValue,
        UIVariableType.Float => floatValue,
        UIVariableType.String => stringValue,
        UIVariableType.Asset => assetValue,
        _ => null,
    };

    public bool GetBoolean() => booleanValue;

    /// <summary>The low 32 bits of the integer slot; the full value is in <see cref="ValueObject"/>.</summary>
    public int GetInteger() => unchecked((int)integerValue);

    public float GetFloat() => floatValue;

    public string? GetString() => stringValue;

    public AssetID GetAsset() => assetValue;

    public void SetBoolean(bool value) => WriteBoolean(value, initialize: false);

    public void SetInteger(long value) => WriteInteger(value, initialize: false);

    public void SetFloat(float value) => WriteFloat(value, initialize: false);

    public void SetString(string? value) => WriteString(value, initialize: false);

    public void InitBoolean(bool value) => WriteBoolean(value, initialize: true);

    public void InitInteger(long value) => WriteInteger(value, initialize: true);

    public void InitFloat(float value) => WriteFloat(value, initialize: true);

    public void InitString(string? value) => WriteString(value, initialize: true);

    public void SetValue(bool value) => Convert(value, initialize: false);

    public void SetValue(long value) => Convert(value, initialize: false);

    public void SetValue(float value) => Convert(value, initialize: false);

    /// <exception cref="FormatException">The text does not parse as the variable's kind; nothing changes.</exception>
    public void SetValue(string? value) => Convert(value, initialize: false);

    public void InitValue(bool value) => Convert(value, initialize: true);

    public void InitValue(long value) => Convert(value, initialize: true);

    public void InitValue(float value) => Convert(value, initialize: true);

    /// <inheritdoc cref="SetValue(string?)"/>
    public void InitValue(string? value) => Convert(value, initialize: true);

    /// <summary>Stores the asset whatever <see cref="Type"/> is; raises <see cref="OnValueChanged"/> when it differs.</summary>
    public void SetAsset(AssetID assetID)
    {
        if (assetValue.Equals(assetID))
            return;
        assetValue = assetID;
        OnValueChanged?.Invoke();
    }

    public void SetAsset(string? bundle, string? asset) => SetAsset(new AssetID(bundle, asset));

    public void ResetAsset() => SetAsset(AssetID.Empty);

    /// <summary>Whether a float is zero or one of the tiniest denormals, the test shared by conversions and comparisons.</summary>
    internal static bool ApproximatelyEqual(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>The text of a float as views show it: up to seven significant digits, culture-free.</summary>
    internal static string FloatText(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    private void WriteBoolean(bool value, bool initialize)
    {
        if (booleanValue == value)
            return;
        booleanValue = value;
        Raise(initialize);
    }

    private void WriteInteger(long value, bool initialize)
    {
        if (integerValue == value)
            return;
        integerValue = value;
        Raise(initialize);
    }

    private void WriteFloat(float value, bool initialize)
    {
        // Exact comparison on purpose: a NaN never equals the stored value, so it raises every time.
        if (floatValue == value)
            return;
        floatValue = value;
        Raise(initialize);
    }

    private void WriteString(string? value, bool initialize)
    {
        if (string.Equals(stringValue, value, StringComparison.Ordinal))
            return;
        stringValue = value;
        Raise(initialize);
    }

    private void Raise(bool initialize)
    {
        if (initialize)
            OnValueInitialized?.Invoke();
        else
            OnValueChanged?.Invoke();
    }

    private void Convert(bool value, bool initialize)
    {
        switch (type)
        {
            case UIVariableType.Boolean: WriteBoolean(value, initialize); break;
            case UIVariableType.Integer: WriteInteger(value ? 1 : 0, initialize); break;
            case UIVariableType.Float: WriteFloat(value ? 1f : 0f, initialize); break;
            case UIVariableType.String: WriteString(value ? "True" : "False", initialize); break;
        }
    }

    private void Convert(long value, bool initialize)
    {
        switch (type)
        {
            case UIVariableType.Boolean: WriteBoolean(value != 0, initialize); break;
            case UIVariableType.Integer: WriteInteger(value, initialize); break;
            case UIVariableType.Float: WriteFloat(value, initialize); break;
            case UIVariableType.String: WriteString(value.ToString(CultureInfo.InvariantCulture), initialize); break;
        }
    }

    private void Convert(float value, bool initialize)
    {
        switch (type)
        {
            case UIVariableType.Boolean: WriteBoolean(!ApproximatelyEqual(value, 0f), initialize); break;
            case UIVariableType.Integer: WriteInteger(Truncate(value), initialize); break;
            case UIVariableType.Float: WriteFloat(value, initialize); break;
            case UIVariableType.String: WriteString(FloatText(value), initialize); break;
        }
    }

    private void Convert(string? value, bool initialize)
    {
        switch (type)
        {
            case UIVariableType.Boolean: WriteBoolean(bool.Parse(value ?? throw Unparsable(value)), initialize); break;
            case UIVariableType.Integer: WriteInteger(long.Parse(value ?? throw Unparsable(value), NumberStyles.Integer, CultureInfo.InvariantCulture), initialize); break;
            case UIVariableType.Float: WriteFloat(float.Parse(value ?? throw Unparsable(value), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture), initialize); break;
            case UIVariableType.String: WriteString(value, initialize); break;
        }
    }

    private FormatException Unparsable(string? value) => new($"The variable {name} of kind {type} can not take the text {value ?? "null"}.");

    // Toward zero; NaN is 0 and magnitudes beyond the 64-bit range stop at its ends.
    private static long Truncate(float value)
    {
        if (float.IsNaN(value))
            return 0;
        if (value >= 9.223372E18f)
            return long.MaxValue;
        if (value <= -9.223372E18f)
            return long.MinValue;
        return (long)value;
    }
}
