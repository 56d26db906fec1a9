using Engine;

namespace Integration.Tests.Player;

/// <summary>
/// The shipped sample when its server is not there or goes away: Login retries the connection, and the lobby shows
/// the lost connection with a Reconnect button that signs the same name in again, without restarting the client.
/// The demo server is a real process, killed and started again on the same port.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleReconnectWindowTests : IDisposable
{
    private const string Lobby = "Screens(Clone)/Lobby/";

    // The lobby's Reconnect button at the 1280 x 720 layout: the panel at (16, 16), the button at (330, 238) in it,
    // 130 x 30.
    private const float ReconnectX = 16 + 330 + 65;
    private const float ReconnectY = 16 + 238 + 15;

    private readonly WindowFixture fixture;
    private readonly string root = Path.Combine(Path.GetTempPath(), "sample-reconnect-" + Guid.NewGuid().ToString("N"));

    public SampleReconnectWindowTests(WindowFixture fixture) => this.fixture = fixture;

    public void Dispose()
    {
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void LoginRetriesTheConnectionAndTheLobbyReconnectsAfterTheServerCameBack()
    {
        var port = DemoServerProcess.FreePort();
        var noServer = $"no server at 127.0.0.1:{port}";
        // The built-in level and lit materials: this run is about the connection, not the pipeline's frames.
        var package = SamplePackage.Pack(root, port, content =>
        {
            var graphics = Path.Combine(content, "graphics.json");
            File.WriteAllText(graphics, File.ReadAllText(graphics).Replace("\"activeLevel\": 1", "\"activeLevel\": 0", StringComparison.Ordinal));
        });
        DemoServerProcess? server = null;
        try
        {
            SampleWindow.Play(fixture, package, Path.Combine(root, "data"), 1280, 720, sample =>
            {
                // No server yet: the start's connect fails, and so does Login.
                sample.RunUntil(() => SampleWindow.Text("Screens(Clone)/Login/Status") == noServer, "the failed connect");
                Assert.Null(GameObject.Find("Screens(Clone)/Title"));
                sample.SignIn("Ada");
                sample.RunUntil(() => SampleWindow.Text("Screens(Clone)/Login/Status") == noServer && sample.Logged("[net] connect failed"), "Login's failed connect");
                Assert.False(sample.Logged("lobby: welcome"));

                // The server comes up: Login connects and signs in, with no restart.
                server = DemoServerProcess.Start(port);
                sample.Click(640, 370);
                sample.RunUntil(() => sample.Logged("lobby: welcome, Ada"), "the lobby after Login connected");
                sample.RunUntil(() => SampleWindow.Text(Lobby + "Ping")?.EndsWith(" ms", StringComparison.Ordinal) == true
                    && SampleWindow.Text(Lobby + "World")?.EndsWith("1 online", StringComparison.Ordinal) == true, "the ping and world lines");
                Assert.Equal("connected", SampleWindow.Text(Lobby + "Connection"));
                Assert.Null(GameObject.Find(Lobby + "ReconnectButton"));

                // The server goes away: the lobby says so, and nothing it showed of the server stays.
                server.Dispose();
                server = null;
                sample.RunUntil(() => sample.Logged("lobby: connection lost"), "the lost connection");
                Assert.Equal("connection lost", SampleWindow.Text(Lobby + "Connection"));
                Assert.Equal("ping: -", SampleWindow.Text(Lobby + "Ping"));
                Assert.Equal("world: offline", SampleWindow.Text(Lobby + "World"));
                Assert.NotNull(GameObject.Find(Lobby + "ReconnectButton"));
                // Ping lines that were due are not sent to a server that is gone, and none comes back.
                for (var i = 0; i < 90; i++)
                    sample.Host.RunFrame();
                Assert.Equal("ping: -", SampleWindow.Text(Lobby + "Ping"));

                // Reconnect while it is still down: the button stays for another try.
                sample.Click(ReconnectX, ReconnectY);
                sample.RunUntil(() => SampleWindow.Text(Lobby + "Connection") == "connection lost: " + noServer, "the failed reconnect");
                Assert.NotNull(GameObject.Find(Lobby + "ReconnectButton"));

                // Back on the same port: Reconnect signs Ada in again and the lobby goes on.
                server = DemoServerProcess.Start(port);
                sample.Click(ReconnectX, ReconnectY);
                sample.RunUntil(() => sample.Logged("lobby: signed in again as player"), "the second sign-in");
                sample.RunUntil(() => SampleWindow.Text(Lobby + "Ping")?.EndsWith(" ms", StringComparison.Ordinal) == true, "the ping line again");
                Assert.Equal("connected", SampleWindow.Text(Lobby + "Connection"));
                Assert.Null(GameObject.Find(Lobby + "ReconnectButton"));
                Assert.Contains("Ada", server.Log, StringComparison.Ordinal);
                Assert.NotNull(GameObject.Find("Screens(Clone)/Title"));
            });
        }
        finally
        {
            server?.Dispose();
        }
    }
}
