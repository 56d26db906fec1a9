/*
 * Runs the effect, actor and two bounds-culling modules by hand for 200 warm-up frames and 200
 * measured ones, and requires that the measured ones allocate no bytes on the calling thread. The
 * objects are moved across the culling limit along the way, so the paths that tell owners and
 * switch renderers are measured as well.
 */
using System.Numerics;
using Engine.Jobs;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Render.Modules;

/// <summary>The steady frames of the four culling modules, with jobs on workers, allocate nothing on the main thread.</summary>
[Collection("Engine")]
public sealed class CullingModulesAllocationTests : IDisposable
{
    private readonly ModulesFrame f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Walks_jobs_results_and_visibility_changes_allocate_nothing()
    {
        JobsUtility.JobWorkerCount = 4;
        var effects = new List<SRPEffect>();
        var actors = new List<SRPActor>();
        for (var i = 0; i < 200; i++)
        {
            effects.Add(f.Effect($"Effect {i}", new Vector3(i % 10, 0f, 10f + i % 80)));
            f.Renderer($"Effect {i} particles", effects[i].transform, particlesLoop: true);
            actors.Add(f.Actor($"Actor {i}", new Vector3(i % 10, 0f, 10f + i % 80)));
        }
        f.Setting.effect.budgetPerFrame = 3000;
        f.Setting.actor.budgetPerFrame = 3000;
        // Smaller than the 200 objects of each kind, so a bounds walk spreads over several frames
        // and unfinished cycles are measured too.
        f.Setting.boundsCPUCulling.budgetPerFrame = 100;
        f.Setting.sceneObjBoundsCullingSetting.budgetPerFrame = 100;
        f.Step(2);
        var context = new PipelineContext(f.Frame.asset) { modulesSetting = f.Setting, camera = f.Camera, isMainCamera = true };

        // Objects cross the 50 m limit back and forth, so owners are told and renderers and systems switch.
        void Frames(int count, int phase)
        {
            for (var frame = 0; frame < count; frame++)
            {
                var z = (phase + frame) % 40 < 20 ? 20f : 90f;
                effects[frame % effects.Count].transform.position = new Vector3(0f, 0f, z);
                actors[frame % actors.Count].transform.position = new Vector3(0f, 0f, z);
                context.calcedFlag = CameraCalcedFlag.None;
                Effects.Instance.Execute(ProcessStep.CameraRenderBegin, context);
                SRPActors.Instance.Execute(ProcessStep.CameraRenderBegin, context);
                BoundsCullings.Instance.Execute(ProcessStep.CameraRenderEnd, context);
                SceneObjBoundsCullings.Instance.Execute(ProcessStep.CameraRenderEnd, context);
                Thread.Sleep(0);
            }
        }

        // Warm-up: buffers grow to their working size and first-use costs are paid before the
        // count is read.
        Frames(200, 0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // A run touches each object once. With phase 0 again, each would get the z it already has;
        // a shift of 7 moves 14 in every 40 across the limit.
        Frames(200, 7);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against an empty pass: something must really have been culled.
        Assert.Contains(effects, e => !ModulesFrame.Shown(e));
        Assert.Contains(actors, a => !ModulesFrame.Shown(a));
    }
}
