namespace Engine.Platform;

/// <summary>
/// An embedded browser view as a PC web-view package offers it: its window layout, navigation with a
/// navigation-completed notice (view and address) in the next frame, JavaScript run in the page, destruction. There
/// is no browser here: addresses and scripts are recorded and every navigation completes. Main thread.
/// </summary>
public sealed class WebViewHost : MonoBehaviour
{
    private readonly List<string> scripts = [];
    private readonly List<string> addresses = [];
    private readonly Queue<(string Url, int Frame)> pending = new();

    /// <summary>Raised in the frame after <see cref="Navigate"/> with the view and the address.</summary>
    public event Action<WebViewHost, string>? NavigationCompleted;

    /// <summary>The window layout last set: left, top, right, bottom margins and the width and height.</summary>
    public (int Left, int Top, int Right, int Bottom, int Width, int Height) Layout { get; private set; }

    /// <summary>The addresses navigated to, oldest first.</summary>
    public IReadOnlyList<string> Addresses => addresses;

    /// <summary>The JavaScript texts run in the page, oldest first.</summary>
    public IReadOnlyList<string> Scripts => scripts;

    /// <summary>Whether <see cref="Destroy"/> was called.</summary>
    public bool Destroyed { get; private set; }

    public void SetWindowLayout(int left, int top, int right, int bottom, int width, int height) =>
        Layout = (left, top, right, bottom, width, height);

    public void Navigate(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Alive();
        addresses.Add(url);
        pending.Enqueue((url, Time.frameCount));
    }

    public void RunJavaScript(string script)
    {
        ArgumentNullException.ThrowIfNull(script);
        Alive();
        scripts.Add(script);
    }

    /// <summary>Closes the view: no more notices, and the component leaves its object.</summary>
    public void Destroy()
    {
        if (Destroyed)
            return;
        Destroyed = true;
        pending.Clear();
        NavigationCompleted = null;
        Destroy(this);
    }

    protected override void Update()
    {
        while (pending.Count > 0 && pending.Peek().Frame < Time.frameCount)
        {
            var (url, _) = pending.Dequeue();
            NavigationCompleted?.Invoke(this, url);
        }
    }

    private void Alive() => ObjectDisposedException.ThrowIf(Destroyed, this);
}
