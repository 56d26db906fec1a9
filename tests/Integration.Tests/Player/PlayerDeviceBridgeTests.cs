/*
 * Runs one start script that goes through the voice, photo, brightness and web-page calls and logs
 * each answer, then looks for those lines in the Player's output. The script is a chain of
 * callbacks, each starting the next call, so a callback that never comes leaves the later lines
 * missing.
 */
namespace Integration.Tests.Player;

/// <summary>The voice, photo-permission, web-page and brightness bridges used by the start script of the real Player.</summary>
public sealed class PlayerDeviceBridgeTests
{
    [Fact]
    public async Task A_start_script_records_plays_and_transcribes_a_voice_message_and_asks_the_device()
    {
        // `finish` is declared before the chain because its last callback calls it, after setting
        // the brightness that `finish` reads back.
        using var package = new ScriptPackage("""
            local G = Vorlune.AudioGVoice
            local function finish()
                Vorlune.ImageTool.RequestPhotoPurview(function(ok, json)
                    print_log("purview: " .. tostring(ok) .. " " .. tostring(json) .. " " .. tostring(Vorlune.ImageTool.IsPhotoPurview()))
                    print_log(string.format("brightness: %.2f", ApplicationBrightness.GetApplicationBrightness()))
                    Vorlune.WebView.Open("https://example.test/notice?session=s3cret")
                    Engine.Application.Quit()
                end)
            end
            G.InitFeesVoice("app", "key", "u7", "udp://127.0.0.1:1", 0, function(ok, openID, msg)
                print_log("voice init: " .. tostring(ok) .. " " .. openID .. " " .. msg)
                G.StartRecorder()
                G.StopRecorder(function(ok, fileID, path)
                    print_log("voice recorded: " .. tostring(ok) .. " " .. tostring(#fileID > 0))
                    G.StartPlay(fileID, function(ok, a, b)
                        print_log("voice played: " .. tostring(ok) .. " " .. a .. " " .. b)
                        G.SpeechToText(fileID, function(ok, id, text)
                            print_log("voice text: " .. tostring(ok) .. " " .. tostring(id == fileID))
                            ApplicationBrightness.SetApplicationBrightnessTo(0.4)
                            finish()
                        end)
                    end)
                end)
            end)
            """);

        // The script quits after its last step, so 1200 frames only limits how long the callbacks
        // may take.
        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--frames", "1200"));
        Assert.True(run.ExitCode == 0, run.ToString());
        // The brightness 0.4 is printed with two decimals, and the opened page is logged with its
        // query cut to `?...`.
        foreach (var line in new[] { "voice init: true u7 ok", "voice recorded: true true", "voice played: true 0 0", "voice text: true true",
                     "purview: true {\"purview\":true} true", "brightness: 0.40", "[Java] GameWebView.open: https://example.test/notice?..." })
            Assert.Contains(line, run.Output);
        // The session value from the page address must appear in neither output stream.
        Assert.DoesNotContain("s3cret", run.Output + run.Error);
    }
}
