/*
 * Builds a small cutscene bundle from JSON (an animation clip, a timeline and a prefab whose
 * director binds the track to its child) and plays it in the headless Player. The start script
 * instantiates the prefab and prints the director's time and the actor's position at the start, in
 * the middle and at the stop. The test then checks that those three lines appear in that order.
 * Key times, the frame step and the expected text depend on each other, so a change to one needs
 * the others worked out again.
 */
namespace Integration.Tests.Player;

/// <summary>A cutscene template with a director, packed from content and started by the real Player's start script.</summary>
public sealed class PlayerTimelineContentTests : IDisposable
{
    private readonly TempPackage package = new();

    public void Dispose() => package.Dispose();

    /// <summary>
    /// The clip moves x from 0 to 4 in one second and sits on the timeline from 0.5 to 1.5. Frames
    /// step by 0.125 s, which binary floating point holds exactly, so the director's time can land
    /// on 1.00 without rounding drift.
    /// </summary>
    [Fact]
    public async Task TheStartScriptPlaysAPackedCutsceneThatPosesItsActorAndStopsAtItsEnd()
    {
        package.WithGameRootBoot();
        package.WriteContent("bundles/cg/bundle.json", """{ "name": "cg" }""");
        package.WriteContent("bundles/cg/walk.anim.json", """
            { "wrapMode": "Once", "curves": [ { "path": "", "type": "Transform", "property": "localPosition.x", "keys": [[0, 0], [1, 4]] } ] }
            """);
        package.WriteContent("bundles/cg/intro.timeline.json", """
            { "tracks": [ { "type": "Engine.Timeline.AnimationTrack", "name": "Hero",
                "clips": [ { "start": 0.5, "duration": 1, "displayName": "walk",
                             "asset": { "type": "Engine.Timeline.AnimationPlayableAsset", "fields": { "clip": { "bundle": "", "asset": "walk.anim" } } } } ] } ],
              "markers": [ { "type": "Engine.Timeline.SignalEmitter", "time": 2 } ] }
            """);
        package.WriteContent("bundles/cg/cutscene.prefab.json", """
            { "format": 1, "objects": [ { "id": 1, "name": "Cutscene", "components": [
                { "id": 2, "type": "Engine.Timeline.PlayableDirector", "fields": {
                    "playableAsset": { "bundle": "cg", "asset": "intro.timeline" }, "extrapolationMode": "None",
                    "bindings": [ { "track": "Hero", "value": { "ref": 3 } } ] } } ],
              "children": [ { "id": 3, "name": "Hero", "components": [ { "id": 4, "type": "Engine.Animator" } ] } ] } ] }
            """);
        package.WriteContent("lua/lib/startup.lua", """
            local root = Engine.Application.streamingAssetsPath
            local file = System.IO.File.ReadAllText(root .. "/file_list.txt"):match("(AssetBundle/cg%-%x+)")
            local template = Engine.AssetBundle.LoadFromFile(root .. "/" .. file):LoadAsset("cutscene.prefab")
            local cutscene = Engine.Object.Instantiate(template)
            local director = cutscene:GetComponent(typeof(Engine.Timeline.PlayableDirector))
            local hero = cutscene.transform:Find("Hero")
            local sequence = director.playableAsset
            print_log(string.format("cutscene %s: %d tracks, %.1f s, %s", sequence.name, sequence.outputTrackCount, director.duration,
                tostring(director.state == Engine.Playables.PlayState.Playing)))
            local reported = false
            director.stopped:Add(function(d)
                print_log(string.format("cutscene stopped at %.2f, hero x %.2f", d.time, hero.localPosition.x))
                Engine.Application.Quit()
            end)
            function GameUpdate()
                if not reported and director.time >= 1.0 then
                    reported = true
                    print_log(string.format("cutscene at %.2f, hero x %.2f", director.time, hero.localPosition.x))
                end
            end
            """);
        package.Pack();

        // The script quits when the cutscene stops; the frame count only bounds a run that never gets there.
        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--frame-time", "0.125", "--frames", "400"));
        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.Output.Split('\n');
        // The script never calls Play, so the final "true" shows that the instantiated director
        // started by itself. The 2.0 s length reaches past the clip's end at 1.5 to the signal
        // marker at 2.
        var started = Array.FindIndex(lines, l => l.Contains("cutscene intro: 1 tracks, 2.0 s, true", StringComparison.Ordinal));
        // The director reached 1 s in the last frame's animation phase: half way through the clip, x is half of 4.
        var middle = Array.FindIndex(lines, l => l.Contains("cutscene at 1.00, hero x 2.00", StringComparison.Ordinal));
        // In the stopped handler the director's time already reads zero, while the actor keeps the
        // clip's last key, x 4, and does not return to 0.
        var end = Array.FindIndex(lines, l => l.Contains("cutscene stopped at 0.00, hero x 4.00", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, so checking the first index and then strict order
        // also proves that the other two lines exist.
        Assert.True(started >= 0 && middle > started && end > middle, run.ToString());
        // Only errors that mention the director, the sequence or asset bundles fail the test;
        // other error lines in the output are let through.
        Assert.DoesNotContain(lines, l => l.StartsWith("[Error]", StringComparison.Ordinal)
            && (l.Contains("Director", StringComparison.Ordinal) || l.Contains("sequence", StringComparison.Ordinal) || l.Contains("AssetBundle", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.StartsWith("[Warning]", StringComparison.Ordinal) && l.Contains("Director", StringComparison.Ordinal));
    }
}
