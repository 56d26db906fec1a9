using Engine;
using Engine.Hosting;
using Engine.Platform;
using Engine.Platform.Java;
using Vorlune;

namespace Client.Tests.Platform;

/// <summary>
/// A headless engine whose data folder holds a desktop profile answering at once, with every device bridge and the
/// Java side fresh. <see cref="Settle"/> lets the Java side's own answers through, so a test can then play the Java
/// side by calling a listener itself.
/// </summary>
public sealed class DeviceBridgeFixture : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "device-bridges-" + Guid.NewGuid().ToString("N"));

    public DeviceBridgeFixture(string profile = "{}")
    {
        Data = Path.Combine(root, "data");
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, ChannelProfile.FileName), profile);
        Host = new HeadlessHost(new EngineOptions { DataPath = Data });
        ChannelProfile.ResetForTests();
        JavaStandIns.ResetForTests();
        ResetBridges();
        Debug.logMessageReceived += OnLog;
    }

    public HeadlessHost Host { get; }

    public string Data { get; }

    public List<(string Text, LogType Type)> Log { get; } = [];

    /// <summary>Waits for the Java side's answers and runs the frame step that hands them over.</summary>
    public void Settle()
    {
        Assert.True(JavaStandIns.WaitForIdle(TimeSpan.FromSeconds(10)));
        Host.Step();
    }

    /// <summary>Replaces the desktop profile.</summary>
    public void UseProfile(string profile)
    {
        File.WriteAllText(Path.Combine(Data, ChannelProfile.FileName), profile);
        ChannelProfile.ResetForTests();
    }

    public string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        Debug.logMessageReceived -= OnLog;
        JavaStandIns.WaitForIdle(TimeSpan.FromSeconds(10));
        ResetBridges();
        JavaStandIns.ResetForTests();
        Host.Dispose();
        ChannelProfile.ResetForTests();
        SdkScheduler.Clear();
        Directory.Delete(root, recursive: true);
    }

    private static void ResetBridges()
    {
        AudioGVoice.ResetForTests();
        AudioPlayer.ResetForTests();
        AudioRecorder.ResetForTests();
        DeviceTool.ResetForTests();
        ClipboardTool.ResetForTests();
        Vorlune.WebView.ResetForTests();
        DialogManager.ResetForTests();
        ImagePicker.ResetForTests();
        ImageTool.ResetForTests();
        NetWorkState.ResetForTests();
        LocalNotification.ResetForTests();
    }

    private void OnLog(string text, string stack, LogType type)
    {
        lock (Log)
            Log.Add((text, type));
    }
}
