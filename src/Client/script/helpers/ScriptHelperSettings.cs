/// <summary>
/// Settings of the script helpers that must not be written into their code. The one instance in use is
/// <see cref="Current"/>; start-up may replace it with values read from the package settings. Main thread.
/// Values here are secrets: never log them.
/// </summary>
public sealed class ScriptHelperSettings
{
    /// <summary>The password <see cref="ZipUtils"/> encrypts entries with when asked to.</summary>
    public const string DefaultZipPassword = "vl";

    private static ScriptHelperSettings current = new();

    /// <summary>The settings in use; setting null goes back to the defaults.</summary>
    public static ScriptHelperSettings Current
    {
        get => current;
        set => current = value ?? new ScriptHelperSettings();
    }

    /// <summary>Password of archives that <see cref="ZipUtils"/> writes encrypted (traditional zip encryption).</summary>
    public string ZipPassword { get; init; } = DefaultZipPassword;

    /// <summary>Masks the password, so that logging the settings object cannot leak it.</summary>
    public override string ToString() => $"{nameof(ScriptHelperSettings)} {{ {nameof(ZipPassword)} = *** }}";
}
