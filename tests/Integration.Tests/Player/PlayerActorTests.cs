using Engine.Assets.Building;
using StbImageSharp;

namespace Integration.Tests.Player;

/// <summary>
/// The sample character in the real Player: the shipped world and actors bundles and game/role.lua spawn the role at
/// the world's "Spawn" point with its clips, the dummy beside it swings and raises its animator's events, the Combo
/// batch runs attack1, attack2 and idle; pixels read back from the window show the role, and its right arm over its
/// shoulder at attack1's 0.4 s mark where "idle" at 0.5 s shows what is behind the role.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerActorTests : IDisposable
{
    private const int W = 320;
    private const int H = 180;

    private readonly TempPackage package = new();

    public PlayerActorTests() => Display.Require();

    public void Dispose() => package.Dispose();

    /// <summary>
    /// Packs the shipped world and actors with the shipped scripts and a start script that loads the world, starts the
    /// role, drives the update beat and, once the role stands, runs <paramref name="onStanding"/> (Lua, with `anim`)
    /// and puts the camera <paramref name="cameraDistance"/> metres in front of it at chest height.
    /// </summary>
    internal static void Prepare(TempPackage package, string onStanding, string everyFrame = "", double cameraDistance = 3.5)
    {
        package.WithClientPipelineBoot().CopyShippedBundle("world").CopyShippedBundle("actors")
            .CopyContent(Path.Combine(TestSupport.SampleContent.Folder(), "layers.json"), "layers.json");
        // The game root only; the camera comes with the world.
        package.WithGameRootBoot();
        foreach (var script in new[] { "world", "role", "looks" })
            package.WriteContent($"lua/game/{script}.lua", File.ReadAllText(Path.Combine(TestSupport.SampleContent.Folder(), "lua", "game", script + ".lua")));
        package.WriteContent("lua/lib/startup.lua", $$"""
            local world = require("game.world")
            local role = require("game.role")
            local frame = 0
            role.onStanding = function(anim)
                local spawn = Engine.GameObject.Find("Spawn").transform.position
                local camera = Engine.Camera.main
                camera.transform.position = Engine.Vector3.New(spawn.x, 1.2, spawn.z - {{cameraDistance.ToString(System.Globalization.CultureInfo.InvariantCulture)}})
                camera.transform:LookAt(Engine.Vector3.New(spawn.x, 1.1, spawn.z))
                {{onStanding}}
            end
            world.load(function(loaded)
                print_log("world loaded: " .. tostring(loaded))
                role.start()
            end)
            UpdateBeat:Add(function(deltaTime)
                frame = frame + 1
                role.update(deltaTime)
                local anim = role.animation()
                {{everyFrame}}
            end)
            """);
        // The day stopped at noon, as the world's lighting was authored: the colour probes hold however long the run takes.
        SamplePackage.PinDay(Path.Combine(package.Root, "content"));
        ContentPacker.Pack(Path.Combine(package.Root, "content"), package.PackagePath);
    }

    internal static async Task<(PlayerProcess.Result Run, ImageResult Shot)> Play(TempPackage package, int frames, string artefact)
    {
        var shot = Path.Combine(AppContext.BaseDirectory, "artefacts", artefact + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        var run = await PlayerProcess.RunAsync(package.Args("--frames", frames.ToString(), "--unpaced", "--screenshot", shot, "--size", $"{W}x{H}"));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Exception", run.Output + run.Error);
        return (run, ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha));
    }

    [Fact]
    public async Task The_role_stands_in_idle_the_dummy_raises_its_events_and_the_combo_runs_its_batch()
    {
        // 30 frames after standing, the Combo batch; its states are logged as they change.
        Prepare(package, "standingFrame = frame", """
            if anim ~= nil and standingFrame ~= nil then
                if frame == standingFrame + 30 then role.combo() end
                local state = anim:GetCurrentAnimationStateName()
                if state ~= lastState then print_log("state: " .. state) lastState = state end
            end
            """);

        var (run, shot) = await Play(package, 400, "player-actor-combo");

        Assert.Contains("[role] standing: idle", run.Output);
        Assert.Contains("[role] dummy ready", run.Output);
        // The dummy swings at 3 s (frame 180); its state behaviours raise enter, timeline and exit events in order.
        var events = run.Output.Split('\n').Where(l => l.Contains("[role] dummy attack_", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("[role]", StringComparison.Ordinal) + 7)..].Trim()).ToList();
        Assert.True(events.Take(4).SequenceEqual(["dummy attack_start dummy", "dummy attack_fx swing", "dummy attack_hit strike", "dummy attack_end dummy"]), run.ToString());
        var states = run.Output.Split('\n').Where(l => l.Contains("state: ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("state: ", StringComparison.Ordinal) + 7)..].Trim()).ToList();
        // The default state plays from the start without being the current one, so the first name is empty.
        Assert.Equal(["", "attack1", "attack2", "idle"], states);
        // The role fills the middle of the picture: its blue clothes and red gloves.
        Assert.True(Count(shot, 0, 0, W, H, IsClothes) > 800, $"{Count(shot, 0, 0, W, H, IsClothes)} clothes pixels\n{run}");
        Assert.True(Count(shot, 0, 0, W, H, IsGlove) > 20, $"{Count(shot, 0, 0, W, H, IsGlove)} glove pixels\n{run}");
    }

    [Fact]
    public async Task The_right_glove_is_over_the_shoulder_at_attack1s_0_4_s_mark_and_not_in_idle()
    {
        // Each pose held still (speed 0) for the frames before the screenshot, seen from 4.5 m so that the raised hand
        // stays inside the picture. The world takes a few hundred frames to come in on a software renderer; the pose must be set 60 frames
        // before the last one. It is set 10 frames after the camera turned to the role: until the role is in view its
        // render culling holds its graph paused, and a state played while paused starts from 0 when it resumes.
        const int frames = 500;
        const string posed = "posedFrame = frame print_log(\"posed at frame \" .. frame)";
        Prepare(package, "standingFrame = frame", Pose("""anim:Play("idle", 0.5) anim:SetAnimationStateSpeed("idle", 0) """ + posed), cameraDistance: 4.5);
        var (idleRun, idle) = await Play(package, frames, "player-actor-idle");
        using var second = new TempPackage();
        Prepare(second, "standingFrame = frame", Pose("""anim:Play("attack1", 0.4) anim:SetAnimationStateSpeed("attack1", 0) """ + posed), cameraDistance: 4.5);
        var (attackRun, attack) = await Play(second, frames, "player-actor-attack1");
        Assert.True(PosedFrame(idleRun) <= frames - 60 && PosedFrame(attackRun) <= frames - 60, $"{idleRun}\n{attackRun}");

        // The role faces the camera from the middle of the picture, so its right hand is left of the middle; from 4.5 m
        // at chest height a metre is about 64 rows and the shoulders are about 20 rows above the middle. Above them,
        // between 50 and 10 columns left of the middle (clear of the head), idle shows the wall and hills behind the
        // role; at 0.4 s the raised forearm and glove cover some 100 pixels of it. Nothing else there moves between
        // the two runs (the dummy swings at the far left), so pixels off by more than 40 in a channel are the arm.
        var (x0, y0, x1, y1) = (W / 2 - 50, 0, W / 2 - 10, H / 2 - 20);
        var changed = Differing(idle, attack, x0, y0, x1, y1);
        Assert.True(changed > 40 && Count(idle, x0, y0, x1, y1, IsGlove) == 0 && Count(attack, x0, y0, x1, y1, IsGlove) > 0,
            $"{changed} pixels changed over the shoulder; glove pixels there: idle {Count(idle, x0, y0, x1, y1, IsGlove)}, attack1 {Count(attack, x0, y0, x1, y1, IsGlove)}");
    }

    private static string Pose(string lua) => $"if standingFrame ~= nil and frame == standingFrame + 10 then {lua} end";

    private static int PosedFrame(PlayerProcess.Result run)
    {
        var line = run.Output.Split('\n').FirstOrDefault(l => l.Contains("posed at frame ", StringComparison.Ordinal));
        return line is null ? int.MaxValue : int.Parse(line[(line.IndexOf("posed at frame ", StringComparison.Ordinal) + 15)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    // The gloves' red (0.85, 0.12, 0.1), seen from the role's shaded side: the shader's fill of a third of the sun
    // gives red about 70 and green and blue under 20, more where the sun reaches. Grass, ground, wall and crates never
    // have red at twice green and blue; the red lamp behind the role is out of the regions looked at.
    private static bool IsGlove((int R, int G, int B) p) => p.R > 50 && p.R > p.G * 2 && p.R > p.B * 2;

    // The clothes' blue (0.2, 0.35, 0.75) in the same light: blue well above red; the sky is out of view from this camera.
    private static bool IsClothes((int R, int G, int B) p) => p.B > 40 && p.B > p.R + 20 && p.B > p.G + 8;

    private static int Differing(ImageResult a, ImageResult b, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = (y * a.Width + x) * 4;
                if (Math.Abs(a.Data[i] - b.Data[i]) > 40 || Math.Abs(a.Data[i + 1] - b.Data[i + 1]) > 40 || Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 40)
                    n++;
            }
        }
        return n;
    }

    internal static int Count(ImageResult image, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = (y * image.Width + x) * 4;
                if (test((image.Data[i], image.Data[i + 1], image.Data[i + 2])))
                    n++;
            }
        }
        return n;
    }
}
