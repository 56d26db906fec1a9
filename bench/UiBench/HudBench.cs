/*
 * Runs two head-up-display benchmarks and reports whether both met their goals. Run calls Follow,
 * then TextRebuild, and disposes the two HUD singletons only once both are finished. Each
 * benchmark builds its scene, then times the HUD step and its baseline back to back in every
 * round, so load on the machine tends to fall on both sides. The verdicts rest on the ratio of the
 * two medians, not on absolute times. Both set global state, the camera list or the default render
 * pipeline, so they are run one after the other.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Jobs;
using Engine.Rendering;
using Engine.UI;
using Tev.Rendering.SRP;
using Vorlune;

namespace UiBench;

/// <summary>
/// Head-up-display graphics. 512 followers placed by the follow registry's job path against the same placement done
/// directly on the main thread (the direct path, forced), same followers, same run (goal: at most 0.6 times with 4 or
/// more workers); then 300 dirty HUD texts rebuilt in one HUD step against 300 canvas texts of the same strings rebuilt
/// by the canvas (goal: at most 1.3 times).
/// </summary>
internal static class HudBench
{
    /// <summary>
    /// Fills 16 rows of 32 in the target grid laid out by Follow.
    /// </summary>
    private const int Followers = 512;
    private const int Texts = 300;
    private const int Rounds = 200;

    /// <summary>
    /// Both results are stored before they are combined, so a missed goal in the first benchmark
    /// does not skip the second.
    /// </summary>
    public static bool Run()
    {
        var follow = Follow();
        var texts = TextRebuild();
        HUDUIFollow.Instance.Dispose();
        HUDContext.Instance.Dispose();
        return follow && texts;
    }

    private static Camera MakeCamera(string name, string tag)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = new Vector3(0f, 0f, -10f);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Returns true without judging the ratio when there are fewer than 4 job workers; the printed
    /// line then says it was not measured.
    /// </summary>
    private static bool Follow()
    {
        var main = MakeCamera("Bench Main Camera", "MainCamera");
        var ui = MakeCamera("Bench UI Camera", "UICamera");
        var canvas = new GameObject("Bench HUD Canvas").AddComponent<Canvas>();
        var followers = new List<UIFollowTarget>();
        for (var i = 0; i < Followers; i++)
        {
            var target = new GameObject("Bench Target").transform;
            // The remainder gives the column and the integer division the row: follower 33 lands
            // at x = 1 - 16 = -15, y = 1 - 8 = -7. Columns span -16 to 15 and rows -8 to 7.
            target.position = new Vector3(i % 32 - 16f, i / 32 - 8f, 20f);
            var go = new GameObject("Bench Follower");
            // Kept inactive while it is put together, so the follow component is first enabled
            // with its target and canvas already set.
            go.SetActive(false);
            go.AddComponent<RectTransform>();
            var f = go.AddComponent<UIFollowTarget>();
            f.target = target;
            f.canvas = canvas;
            go.SetActive(true);
            followers.Add(f);
        }
        Cameras.SetCameras([main, ui]);
        var registry = HUDUIFollow.Instance;
        var jobs = new double[Rounds];
        var direct = new double[Rounds];
        // Rounds -20 to -1 warm up both paths and are dropped; only r from 0 up is a valid sample
        // index.
        for (var r = -20; r < Rounds; r++)
        {
            var start = Stopwatch.GetTimestamp();
            registry.OnBeforeRend();
            var j = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            start = Stopwatch.GetTimestamp();
            PlaceDirectly(main, ui, followers);
            var d = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (r >= 0)
                (jobs[r], direct[r]) = (j, d);
        }
        var ratio = Program.Median(jobs) / Program.Median(direct);
        var workers = JobsUtility.JobWorkerCount;
        var applies = workers >= 4;
        // With 4 or more workers, 0.03 ms against 0.06 ms gives 0.5 and passes, while 0.05 against
        // 0.06 gives 0.83 and misses.
        var met = !applies || ratio <= 0.6;
        Console.WriteLine($"HUD follow, {Followers} followers by the job path ({workers} workers): {Program.Median(jobs):F4} ms median; baseline the " +
                          $"direct path forced {Program.Median(direct):F4} ms; ratio {ratio:F2} (goal: at most 0.6 with 4+ workers) -> " +
                          (applies ? met ? "met" : "NOT met" : "not measured: fewer than 4 workers"));
        return met;
    }

    // The direct path's work for every follower: matrices once, then each one projected and written.
    private static void PlaceDirectly(Camera main, Camera ui, List<UIFollowTarget> followers)
    {
        // System.Numerics multiplies row vectors from the left, so the product reads in order:
        // world to camera, then projection. Swapping the factors would break the placement.
        var vp = main.worldToCameraMatrix * main.projectionMatrix;
        Matrix4x4.Invert(ui.projectionMatrix, out var inverse);
        // The way back through the UI camera: undo its projection first, then go from camera to
        // world space.
        var ivp = inverse * ui.cameraToWorldMatrix;
        var position = ui.transform.position;
        foreach (var f in followers)
        {
            var rect = f.rectTransform!;
            // The target's position plus the follower's offset is the point projected; the rect's
            // current position and rotation are read before the position is overwritten.
            f.transform.position = HUDUIFollow.Place(vp, ivp, position, Vector3.Zero, f.target!.position + f.offset_pos, rect.position, rect.rotation);
        }
    }

    private static bool TextRebuild()
    {
        var asset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
        asset.builtinResources = ScriptableObject.CreateInstance<PipelineResources>();
        // The HUD default material comes from the pipeline asset, so it is filled in before that
        // asset becomes the default and before any HUD text is created.
        asset.builtinResources.defaultMaterials.uiHUDDefault = new Material(Shader.FromSource("""
            #shader Bench/HUD
            #pass Main
            #vertex
            void main() { gl_Position = vec4(0.0); }
            #fragment
            out vec4 color;
            void main() { color = vec4(1.0); }
            """));
        GraphicsSettings.defaultRenderPipeline = asset;
        var canvasObject = new GameObject("Bench Text Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        var font = Resources.GetBuiltinResource<Font>("Arial.ttf");
        var huds = new List<HUDText>();
        var canvasTexts = new List<Text>();
        for (var i = 0; i < Texts; i++)
        {
            // Strings differ between texts: i = 75 gives "Player 075 level 15". The HUD text and
            // its canvas twin share the string, font and size, which keeps the two rebuilds
            // comparable.
            var words = $"Player {i:D3} level {i % 60}";
            var hud = new GameObject("Bench HUD Text");
            hud.AddComponent<RectTransform>().sizeDelta = new Vector2(240f, 30f);
            var h = hud.AddComponent<HUDText>();
            h.font = font;
            h.text = words;
            huds.Add(h);
            var plain = new GameObject("Bench Text");
            var rt = plain.AddComponent<RectTransform>();
            rt.SetParent(canvasObject.transform, false);
            rt.sizeDelta = new Vector2(240f, 30f);
            var t = plain.AddComponent<Text>();
            t.font = font;
            t.text = words;
            canvasTexts.Add(t);
        }
        var context = HUDContext.Instance;
        // One untimed pass on each side handles the newly created texts before the rounds begin.
        context.OnBeforeRend();
        Canvas.ForceUpdateCanvases();
        var hudTimes = new double[Rounds];
        var textTimes = new double[Rounds];
        for (var r = -20; r < Rounds; r++)
        {
            // Marking happens before the clock starts, here and for the canvas texts below, so
            // only the rebuild is timed. Without it, later rounds would have no changed text to
            // rebuild.
            foreach (var h in huds)
                h.SetVerticesDirty();
            var start = Stopwatch.GetTimestamp();
            context.OnBeforeRend();
            var hudTime = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            foreach (var t in canvasTexts)
                t.SetVerticesDirty();
            start = Stopwatch.GetTimestamp();
            Canvas.ForceUpdateCanvases();
            var textTime = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (r >= 0)
                (hudTimes[r], textTimes[r]) = (hudTime, textTime);
        }
        // Clears the global pipeline setting so that later code does not run with this benchmark's
        // asset.
        GraphicsSettings.defaultRenderPipeline = null;
        var ratio = Program.Median(hudTimes) / Program.Median(textTimes);
        var met = ratio <= 1.3;
        Console.WriteLine($"HUD texts, {Texts} dirty texts rebuilt in one HUD step: {Program.Median(hudTimes):F4} ms median; baseline {Texts} canvas texts of the " +
                          $"same strings rebuilt {Program.Median(textTimes):F4} ms; ratio {ratio:F2} (goal: at most 1.3) -> {(met ? "met" : "NOT met")}");
        return met;
    }
}
