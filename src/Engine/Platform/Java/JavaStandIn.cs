namespace Engine.Platform.Java;

/// <summary>
/// The C# implementation of one Java class of the contract. The call it receives was already checked against the
/// contract (name, argument types, result), so a stand-in only answers. Calls arrive on the caller's thread.
/// </summary>
internal abstract class JavaStandIn
{
    protected JavaStandIn(string className) => ClassName = className;

    public string ClassName { get; }

    /// <summary>Answers a method call.</summary>
    public abstract object? Invoke(JavaCall call);

    /// <summary>Answers a constructor; classes without one never see it (the contract has none).</summary>
    public virtual object? Construct(JavaCall call) =>
        throw new JavaException("java.lang.InstantiationException", ClassName);

    /// <summary>The initial value of a static field that does not start as its type's default; null for none.</summary>
    public virtual object? StaticField(string name) => null;

    protected JavaException Unanswered(JavaCall call) =>
        new("java.lang.UnsupportedOperationException", $"{ClassName}.{call.Name}{call.Member.Signature}");

    /// <summary>An address for the log: web-page links carry session tokens, so the query and fragment stay out.</summary>
    protected static string WithoutQuery(string url)
    {
        var cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut] + "?...";
    }

    /// <summary>Every stand-in, by class name.</summary>
    public static Dictionary<string, JavaStandIn> All()
    {
        JavaStandIn[] all =
        [
            new ObjectStandIn(), new StringStandIn(), new ActivityStandIn(), new PlayerActivityStandIn(), new WindowStandIn(),
            new ApplicationStandIn(), new ActivityManagerStandIn(), new MemoryInfoStandIn(), new ProcessStandIn(), new ToastStandIn(),
            new ChannelAgentStandIn(), new AudioGvoiceStandIn(), new AudioPlayerStandIn(), new AudioRecorderStandIn(),
            new DeviceToolStandIn(), new ClipboardToolStandIn(), new GameWebViewStandIn(), new DialogManagerStandIn(),
            new ImagePickerStandIn(), new ImageToolStandIn(), new NetWorkStateStandIn(), new LocalNotificationStandIn(),
        ];
        return all.ToDictionary(s => s.ClassName, StringComparer.Ordinal);
    }
}
