using Engine.Platform.Java;

namespace Engine.Tests.Platform.Java;

[Collection("Engine")]
public sealed class JavaContractTests
{
    // Every method the bridges call or implement: class, static or not, name, parameters and result.
    public static TheoryData<string, bool, string, string, string> Methods => new()
    {
        { "com.vorlune.channel.ChannelAgent", true, "getInstance", "", "com.vorlune.channel.ChannelAgent" },
        { "com.vorlune.channel.ChannelAgent", false, "setEventListener", "com.vorlune.channel.ChannelListener", "void" },
        { "com.vorlune.channel.ChannelAgent", false, "getChannelID", "", "String" },
        { "com.vorlune.channel.ChannelAgent", false, "getAgentID", "", "String" },
        { "com.vorlune.channel.ChannelAgent", false, "resAliasPathMap", "", "String" },
        { "com.vorlune.channel.ChannelAgent", false, "resEncryptKey", "", "String" },
        { "com.vorlune.channel.ChannelAgent", false, "getInitUrl", "", "String" },
        { "com.vorlune.channel.ChannelAgent", false, "getInitData", "", "String" },
        { "com.vorlune.channel.ChannelAgent", false, "initialize", "", "void" },
        { "com.vorlune.channel.ChannelAgent", false, "login", "String", "void" },
        { "com.vorlune.channel.ChannelAgent", false, "logout", "String", "void" },
        { "com.vorlune.channel.ChannelAgent", false, "reserve", "String", "void" },
        { "com.vorlune.channel.ChannelAgent", false, "pay", "String,String,String,double", "void" },
        { "com.vorlune.channel.ChannelAgent", false, "reportEnterZone", "String", "void" },
        { "com.vorlune.channel.ChannelAgent", false, "reportCreateRole", "String", "void" },
        { "com.vorlune.channel.ChannelAgent", false, "reportLoginRole", "String", "void" },
        { "com.vorlune.channel.ChannelAgent", false, "reportLogoutRole", "String", "void" },
        { "com.vorlune.channel.ChannelAgent", false, "reportLevelUp", "String", "void" },
        { "com.vorlune.channel.ChannelAgent", false, "facebookActive", "String", "void" },
        { "com.vorlune.channel.ChannelAgent", false, "DeleteSplash", "", "void" },
        { "com.vorlune.channel.ChannelAgent", false, "gameCommunity", "String", "void" },
        { "com.vorlune.channel.ChannelListener", false, "onInitialized", "boolean", "void" },
        { "com.vorlune.channel.ChannelListener", false, "onLogin", "String", "void" },
        { "com.vorlune.channel.ChannelListener", false, "onReserve", "String", "void" },
        { "com.vorlune.channel.ChannelListener", false, "onLogout", "", "void" },
        { "com.vorlune.channel.ChannelListener", false, "onExit", "", "void" },
        { "com.vorlune.channel.ChannelListener", false, "onPayCallback", "boolean,String", "void" },
        { "com.vorlune.android.AudioGvoice", true, "setListener", "com.vorlune.android.AudioGvoiceListener", "void" },
        { "com.vorlune.android.AudioGvoice", true, "initGvoice", "String,String,String,String,int", "void" },
        { "com.vorlune.android.AudioGvoice", true, "voiceToText", "String", "void" },
        { "com.vorlune.android.AudioGvoice", true, "startRecorder", "", "void" },
        { "com.vorlune.android.AudioGvoice", true, "startRecorder2", "", "boolean" },
        { "com.vorlune.android.AudioGvoice", true, "stopRecorder", "", "void" },
        { "com.vorlune.android.AudioGvoice", true, "startPlay", "String", "void" },
        { "com.vorlune.android.AudioGvoice", true, "stopPlay", "", "void" },
        { "com.vorlune.android.AudioGvoiceListener", false, "onRecorderCallback", "String,String", "void" },
        { "com.vorlune.android.AudioGvoiceListener", false, "onPlayerCallback", "", "void" },
        { "com.vorlune.android.AudioGvoiceListener", false, "onErrorCallback", "String,String", "void" },
        { "com.vorlune.android.AudioGvoiceListener", false, "onSpeechToTextCallback", "String,String", "void" },
        { "com.vorlune.android.AudioGvoiceListener", false, "onInitCallback", "boolean,String", "void" },
        { "com.vorlune.android.AudioPlayer", true, "setListener", "com.vorlune.android.AudioPlayerListener", "void" },
        { "com.vorlune.android.AudioPlayer", true, "play", "String", "void" },
        { "com.vorlune.android.AudioPlayer", true, "stop", "", "void" },
        { "com.vorlune.android.AudioPlayerListener", false, "onComplete", "", "void" },
        { "com.vorlune.android.AudioRecorder", true, "setListener", "com.vorlune.android.AudioRecorderListener", "void" },
        { "com.vorlune.android.AudioRecorder", true, "start", "", "boolean" },
        { "com.vorlune.android.AudioRecorder", true, "stop", "", "String" },
        { "com.vorlune.android.AudioRecorder", true, "startRecorder", "", "boolean" },
        { "com.vorlune.android.AudioRecorder", true, "stopRecorder", "", "void" },
        { "com.vorlune.android.AudioRecorderListener", false, "onComplete", "boolean,int,String", "void" },
        { "com.vorlune.android.DeviceTool", true, "getDeviceID", "", "String" },
        { "com.vorlune.android.DeviceTool", true, "getVersion", "", "String" },
        { "com.vorlune.android.DeviceTool", true, "getNetworkAccessibility", "", "boolean" },
        { "com.vorlune.android.DeviceTool", true, "finish", "", "void" },
        { "com.vorlune.android.DeviceTool", true, "setScreenBrightness", "float", "void" },
        { "com.vorlune.android.DeviceTool", true, "getScreenBrightness", "", "float" },
        { "com.vorlune.android.DeviceTool", true, "getUserScreenBrightness", "", "float" },
        { "com.vorlune.android.DeviceTool", true, "getNotchScreenHeight", "", "float" },
        { "com.vorlune.android.DeviceTool", true, "getNotchScreenInfo", "", "String" },
        { "com.vorlune.android.DeviceTool", true, "getObbFilePath", "", "String" },
        { "com.vorlune.android.DeviceTool", true, "isEmulator", "", "boolean" },
        { "com.vorlune.android.DeviceTool", true, "isEmulator2", "String", "String" },
        { "com.vorlune.android.DeviceTool", true, "isART64", "", "boolean" },
        { "com.vorlune.android.DeviceTool", true, "restartApplication", "", "void" },
        { "com.vorlune.android.DeviceTool", true, "UpdateApk", "String", "boolean" },
        { "com.vorlune.android.DeviceTool", true, "openWeb", "String,int,String", "void" },
        { "com.vorlune.android.ClipboardTool", true, "copyTextToClipboard", "String", "void" },
        { "com.vorlune.android.ClipboardTool", true, "getTextClipboard", "", "String" },
        { "com.vorlune.android.GameWebView", true, "open", "String", "void" },
        { "com.vorlune.android.DialogManager", true, "showMessage", "String,String,String,com.vorlune.android.DialogListener", "void" },
        { "com.vorlune.android.DialogManager", true, "showConfirm", "String,String,String,com.vorlune.android.DialogListener,String,com.vorlune.android.DialogListener", "void" },
        { "com.vorlune.android.DialogListener", false, "onPick", "", "void" },
        { "com.vorlune.android.ImagePicker", true, "pickFromCamera", "int,int,com.vorlune.android.ImagePickListener", "void" },
        { "com.vorlune.android.ImagePicker", true, "pickFromPhoto", "int,int,com.vorlune.android.ImagePickListener", "void" },
        { "com.vorlune.android.ImagePickListener", false, "onPick", "java.lang.Object,java.lang.Object", "void" },
        { "com.vorlune.android.ImagePickListener", false, "onPick", "String,String", "void" },
        { "com.vorlune.android.ImageTool", true, "isPhotoPurview", "", "boolean" },
        { "com.vorlune.android.ImageTool", true, "requestPhotoPurview", "com.vorlune.android.CallBack", "void" },
        { "com.vorlune.android.ImageTool", true, "addToPhoto", "String,com.vorlune.android.CallBack", "void" },
        { "com.vorlune.android.CallBack", false, "onCallback", "boolean,String", "void" },
        { "com.vorlune.android.NetWorkState", true, "setListener", "com.vorlune.android.NetWorkStateReceiverListener", "void" },
        { "com.vorlune.android.NetWorkStateReceiverListener", false, "onComplete", "int,String", "void" },
        { "com.vorlune.android.LocalNotification", true, "SetNotification", "int,long,String,String,String", "void" },
        { "com.vorlune.android.LocalNotification", true, "SetRepeatingNotification", "int,long,long,String,String,String", "void" },
        { "com.vorlune.android.LocalNotification", true, "CancelNotification", "int", "void" },
        { "com.vorlune.android.LocalNotification", true, "CancelAllNotifications", "int", "void" },
    };

    /// <summary>
    /// xunit runs one case for each row, so a failure names the class and method whose signature
    /// does not hold.
    /// </summary>
    [Theory]
    [MemberData(nameof(Methods))]
    public void The_contract_holds_each_bridge_method_with_its_java_types(string className, bool isStatic, string name, string parameters, string result)
    {
        // Splitting an empty string gives one empty entry, not an empty array, so a method without
        // parameters would be sought with one parameter of type "". Nothing is trimmed, so the
        // rows must have no spaces after their commas: "String,String,String,double" gives four
        // types.
        var types = parameters.Length == 0 ? [] : parameters.Split(',');
        // Parameter types are part of the lookup because names alone do not identify a method:
        // ImagePickListener has two onPick rows, one with two java.lang.Object parameters and one
        // with two strings.
        var member = JavaContract.Default.FindMethod(className, name, isStatic, types, result);
        Assert.NotNull(member);
        // Finding a member is not enough. Comparing the declared types makes the row hold type for
        // type, so a match through a wider parameter type would fail here.
        Assert.Equal(types, member.Parameters);
        // A member found through some other class would fail here, even if its name and types
        // agree.
        Assert.Equal(className, member.ClassName);
    }

    [Fact]
    public void Every_method_of_the_makers_classes_is_answered_by_its_stand_in()
    {
        // With "confirm" a dialog answers itself, where "manual" would leave it open with no one
        // to press a button. The fixture is declared first and so disposed last, after the two
        // references below; its Dispose then waits for the Java threads to go idle.
        using var side = new JavaSideFixture("""{ "answerDelay": 0, "dialogs": "confirm" }""");
        using var agentClass = new JavaClass("com.vorlune.channel.ChannelAgent");
        using var agent = agentClass.CallStatic<JavaObject>("getInstance");
        // Interfaces are passed over because listeners implement them, as the proxies in the other
        // tests do. The prefix keeps platform classes such as android.widget.Toast out of the
        // walk.
        foreach (var type in JavaContract.Default.Classes.Where(c => !c.IsInterface && c.Name.StartsWith("com.vorlune.", StringComparison.Ordinal)))
        {
            // Fields cannot be invoked, and finish is the one method name passed over. Others with
            // a drastic name, such as restartApplication, are still called.
            foreach (var method in type.Members.Where(m => !m.IsField && m.Name != "finish"))
            {
                // Builds one boxed value per declared parameter. For pay, with
                // String,String,String,double, the array is null, null, null, 0.0.
                var args = method.Parameters.Select(DefaultArgument).ToArray();
                // The runtime is told the kind of result expected: null for void, the type's own
                // name for a primitive or String, and "object" for any other class. So isART64
                // asks for "boolean" and getInstance, which returns a ChannelAgent, asks for
                // "object".
                var result = method.Type == "void" ? null : JavaContract.IsPrimitive(method.Type) || method.Type == "String" ? method.Type : "object";
                // One receiver is enough while ChannelAgent is the only class walked here that has
                // instance methods, as it is in the Methods list. A second such class would need a
                // peer of its own, because the agent would be the wrong object for its methods.
                var self = method.IsStatic ? null : agent.Peer;
                // Catching the exception lets the assertion name the method that threw. Only
                // failures raised during the call itself are caught; a listener that throws later
                // on a Java thread ends up in the log, which the interop tests read.
                var e = Record.Exception(() => JavaRuntime.Invoke(type.Name, self, method.Name, args, result));
                Assert.True(e is null, $"{type.Name}.{method.Name}{method.Signature}: {e}");
            }
        }
    }

    private static object? DefaultArgument(string type) => type switch
    {
        "boolean" => false,
        "int" => 0,
        "long" => 0L,
        "float" => 0f,
        "double" => 0d,
        _ => null,
    };

    [Theory]
    [InlineData("class a.B\n  void f(int\n", "line 2")]
    [InlineData("  void f()\n", "line 1: a member before any class")]
    [InlineData("klass a.B\n", "line 1")]
    public void A_malformed_table_names_its_line(string table, string expected)
    {
        // Assert.Throws accepts exactly FormatException and not a derived type, while Contains
        // leaves the rest of the message free to change.
        Assert.Contains(expected, Assert.Throws<FormatException>(() => JavaContract.Parse(table)).Message);
    }
}
