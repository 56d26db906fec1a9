using System.Numerics;
using Engine;
using Vorlune;

namespace Integration.Tests.Player;

/// <summary>
/// The shipped sample's lobby at three window sizes, signed in, the world and its minimap in, the F1 overlay shown:
/// every control's rectangle lies on the screen and overlaps no other, and the panels draw where their rectangles say.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleLayoutWindowTests(WindowFixture fixture) : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "sample-layout-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SampleWindow.ResetSampleState();
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void EveryControlIsOnScreenAndClearOfTheOthers(int width, int height)
    {
        using var server = DemoServerProcess.Start();
        var package = SamplePackage.Pack(root, server.Port);
        SampleWindow.Play(fixture, package, Path.Combine(root, "data"), width, height, sample =>
        {
            sample.RunUntil(() => SampleWindow.Text("Screens(Clone)/Login/Status") == "connected" && sample.Logged("hud: shown"), "the connection and the HUD");
            GameObject.Find("Screens(Clone)/Login/NameInput")!.GetComponent<Engine.UI.InputField>()!.text = "Ada";
            GameObject.Find("Screens(Clone)/Login/LoginButton")!.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
            sample.RunUntil(() => sample.Logged("lobby: welcome, Ada") && sample.Logged("walk grid loaded") && sample.Logged("bag: shown"),
                "the lobby, the walk grid and the bag");
            // The text effects panel opens from the HUD's Text button; its place is checked with the rest.
            var textButton = Of((RectTransform)Engine.Object.FindObjectOfType<UIVariableTable>()!.transform.Find("TextEffects")!);
            sample.Click((textButton.X0 + textButton.X1) / 2, (textButton.Y0 + textButton.Y1) / 2);
            sample.RunUntil(() => sample.Logged("texteffects: shown"), "the text effects");
            var overlay = Engine.Object.FindObjectOfType<DebugOverlay>()!;
            overlay.visible = true;
            // The title grows in over 0.6 s; the layout is read once it stands.
            for (var i = 0; i < 60; i++)
                sample.Host.RunFrame();

            var controls = Controls(overlay);
            var screen = new Box(0, 0, width, height);
            foreach (var (name, box) in controls)
                Assert.True(screen.Contains(box), $"{name} {box} is off the {width}x{height} screen");
            for (var i = 0; i < controls.Count; i++)
            {
                for (var j = i + 1; j < controls.Count; j++)
                    Assert.False(controls[i].Box.Overlaps(controls[j].Box), $"{controls[i].Name} {controls[i].Box} overlaps {controls[j].Name} {controls[j].Box} at {width}x{height}");
            }

            AssertHudLabelsFit(width, height, "English");

            // Drawn where the rectangles say: the device panel's dark blue at its middle, and the overlay's text in its box.
            var pixels = sample.Host.Device.ReadPixels(0, 0, width, height);
            Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "artefacts"));
            Engine.Rendering.Screenshot.WritePng(pixels, width, height, Path.Combine(AppContext.BaseDirectory, "artefacts", $"sample-layout-{width}x{height}.png"));
            var device = controls.Single(c => c.Name == "device panel").Box;
            var (r, g, b) = Pixel(pixels, width, (int)((device.X0 + device.X1) / 2), (int)(device.Y1 - 4));
            // The panel is (0.08, 0.10, 0.14) at 82 % over the world: whatever is behind, at most 18 % of it shows through.
            Assert.True(r < 70 && g < 75 && b < 85, $"the device panel's lower edge is ({r}, {g}, {b}) at {width}x{height}");
            var f1 = controls.Single(c => c.Name == "F1 overlay").Box;
            Assert.True(Bright(pixels, width, f1) > 40, $"the F1 overlay's box at {f1} shows no text");

            // "中/EN" switches every text with a translation: the lobby's lines and labels, the device panel, the HUD, the
            // repair button and its box (opened after the switch), and back.
            sample.RunUntil(() => sample.Logged("hud: catalog table loaded"), "the catalog table");
            // Pressed through the window's input, as a player does: the HUD's event table listens to the pointer's click.
            var language = controls.Single(c => c.Name == "HUD Language").Box;
            void PressLanguage() => sample.Click((language.X0 + language.X1) / 2, (language.Y0 + language.Y1) / 2);
            PressLanguage();
            sample.RunUntil(() => sample.Logged("hud: language Chinese"), "the Chinese catalog");
            sample.Host.RunFrame();
            AssertHudLabelsFit(width, height, "Chinese");
            var repair = Engine.Object.FindObjectsOfType<Engine.UI.Button>().Single(b => b.name == "btn_repair");
            repair.onClick.Invoke();
            sample.Host.RunFrame();
            var close = Engine.Object.FindObjectsOfType<Engine.UI.Button>().Single(b => b.name == "close_btn");
            string Label(Component part, string path) => part.transform.Find(path)!.GetComponent<Engine.UI.Text>()!.text;
            Assert.Equal("×", Label(close, "Text"));
            Assert.Equal("自动修复", Label(close.transform.parent!, "Title"));
            Assert.Equal("取消", Label(close.transform.parent!, "Btns/BtnCancel/Text"));
            Assert.Equal("修复", Label(repair, "Text"));
            Assert.StartsWith("延迟：", SampleWindow.Text("Screens(Clone)/Lobby/Ping"));
            Assert.StartsWith("世界：", SampleWindow.Text("Screens(Clone)/Lobby/World"));
            Assert.Equal("已连接", SampleWindow.Text("Screens(Clone)/Lobby/Connection"));
            Assert.Equal("音乐", SampleWindow.Text("Screens(Clone)/Lobby/MusicToggle/Label"));
            Assert.Equal("复制编号", SampleWindow.Text("Screens(Clone)/Device/CopyButton/Text"));
            Assert.StartsWith("编号：", SampleWindow.Text("Screens(Clone)/Device/Id"));
            Assert.StartsWith("画质：", Engine.Object.FindObjectOfType<UIVariableTable>()!.transform.Find("Safe/Quality/Label")!.GetComponent<Engine.UI.Text>()!.text);
            close.onClick.Invoke();
            sample.Host.RunFrame();
            PressLanguage();
            sample.RunUntil(() => sample.Logged("hud: language English"), "the English catalog");
            sample.Host.RunFrame();
            Assert.StartsWith("ping: ", SampleWindow.Text("Screens(Clone)/Lobby/Ping"));
            Assert.Equal("Copy id", SampleWindow.Text("Screens(Clone)/Device/CopyButton/Text"));
            Assert.Equal("Repair", Label(repair, "Text"));

            // The F1 box's "LOD colours" toggle, clicked: the village's level materials take their level's tint, and
            // a second click gives them back the plain grey.
            string VillageTexture() => Engine.Object.FindObjectsOfType<Renderer>().Select(r => r.sharedMaterial)
                .FirstOrDefault(m => m != null && m.name.StartsWith("walls_lod", StringComparison.Ordinal))?.mainTexture?.name ?? "none";
            sample.RunUntil(() => VillageTexture().StartsWith("plain", StringComparison.Ordinal), "the village's plain textures");
            var toggle = overlay.LodColoursArea;
            sample.Click(toggle.x + toggle.width / 2, toggle.y + toggle.height / 2);
            sample.RunUntil(() => overlay.lodColours && VillageTexture().StartsWith("tint", StringComparison.Ordinal), "the level tints");
            sample.Click(toggle.x + toggle.width / 2, toggle.y + toggle.height / 2);
            sample.RunUntil(() => !overlay.lodColours && VillageTexture().StartsWith("plain", StringComparison.Ordinal), "the plain textures again");
        });
    }

    /// <summary>
    /// Every label of the HUD draws all its characters: a text too wide for its box wraps, and the line its box cuts
    /// off draws nothing (a button read "High/Lo").
    /// </summary>
    private static void AssertHudLabelsFit(int width, int height, string language)
    {
        var view = Engine.Object.FindObjectOfType<UIVariableTable>()!;
        foreach (var label in view.GetComponentsInChildren<Engine.UI.Text>())
        {
            if (!label.gameObject.activeInHierarchy || label.text.Length == 0)
                continue;
            var glyphs = label.text.Count(c => !char.IsWhiteSpace(c));
            Assert.True(label.cachedTextGenerator.characterCountVisible >= glyphs,
                $"\"{label.text}\" ({label.name} of {label.transform.parent?.name}) draws {label.cachedTextGenerator.characterCountVisible} of its {glyphs} characters at {width}x{height} in {language}");
        }
    }

    // Every control of the lobby, the HUD, the repair button and the two immediate-mode boxes, in window pixels from the top left.
    private static List<(string Name, Box Box)> Controls(DebugOverlay overlay)
    {
        var list = new List<(string, Box)>();
        var screens = GameObject.Find("Screens(Clone)")!.transform;
        foreach (var (path, name) in new[] { ("Lobby", "lobby panel"), ("Device", "device panel"), ("Title", "title") })
        {
            var part = screens.Find(path)!;
            Assert.True(part.gameObject.activeInHierarchy, $"the {name} is not shown in the lobby");
            list.Add((name, Of((RectTransform)part)));
        }
        list.Add(("text effects panel", Of((RectTransform)GameObject.Find("TextEffects(Clone)/Panel")!.transform)));
        // The showcase's panel is on a camera canvas: its corners are in the world of the UI camera.
        var showcase = GameObject.Find("Showcase(Clone)")!;
        var eye = showcase.GetComponent<Canvas>()!.worldCamera!;
        var panel = new Vector3[4];
        ((RectTransform)showcase.transform.Find("Panel")!).GetWorldCorners(panel);
        var (low, high) = (eye.WorldToScreenPoint(panel[0]), eye.WorldToScreenPoint(panel[2]));
        list.Add(("showcase panel", new Box(low.X, Screen.height - high.Y, high.X, Screen.height - low.Y)));
        // The HUD's controls: the children of its safe area and the others beside it.
        var view = Engine.Object.FindObjectOfType<UIVariableTable>()!.transform;
        var safe = view.Find("Safe")!;
        foreach (var parent in new[] { safe, view })
        {
            for (var i = 0; i < parent.childCount; i++)
            {
                var child = parent.GetChild(i);
                if (child != safe && child.gameObject.activeInHierarchy && child is RectTransform rect)
                    list.Add(("HUD " + child.name, Of(rect)));
            }
        }
        var repair = Engine.Object.FindObjectsOfType<Engine.UI.Button>().Single(b => b.name == "btn_repair");
        list.Add(("repair button", Of((RectTransform)repair.transform)));
        list.Add(("F1 overlay", Of(overlay.Area)));
        list.Add(("minimap", Of(Engine.Object.FindObjectOfType<WalkGridMinimap>()!.Area)));
        list.Add(("bag panel", Of((RectTransform)GameObject.Find("Bag(Clone)/Panel")!.transform)));
        return list;
    }

    private static Box Of(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // Overlay canvases place their corners in screen pixels, rows from the bottom.
        return new Box(corners[0].X, Screen.height - corners[2].Y, corners[2].X, Screen.height - corners[0].Y);
    }

    private static Box Of(Rect rect) => new(rect.xMin, rect.yMin, rect.xMax, rect.yMax);

    private static (int R, int G, int B) Pixel(byte[] rgba, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    private static int Bright(byte[] rgba, int width, Box box)
    {
        var count = 0;
        for (var y = (int)box.Y0; y < (int)box.Y1; y++)
        {
            for (var x = (int)box.X0; x < (int)box.X1; x++)
            {
                var (r, g, b) = Pixel(rgba, width, x, y);
                if (r > 200 && g > 200 && b > 200)
                    count++;
            }
        }
        return count;
    }

    /// <summary>A rectangle in window pixels; half a pixel of rounding either way does not count as overlap or overhang.</summary>
    private readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        private const float Slack = 0.5f;

        public bool Contains(Box other) =>
            other.X0 >= X0 - Slack && other.Y0 >= Y0 - Slack && other.X1 <= X1 + Slack && other.Y1 <= Y1 + Slack;

        public bool Overlaps(Box other) =>
            other.X0 < X1 - Slack && X0 < other.X1 - Slack && other.Y0 < Y1 - Slack && Y0 < other.Y1 - Slack;

        public override string ToString() => $"({X0:0},{Y0:0})-({X1:0},{Y1:0})";
    }
}
