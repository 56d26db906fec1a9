/*
 * Checks three helpers of the pipeline: Profilings, which records named samples up to a maximum
 * level, Packing, which stores vectors and floats in bits, and ObjectNames, which caches object
 * names in a fixed number of slots. The profiling tests set the maximum level, call Begin and End
 * in nested pairs, and read either the profiler's sample list or the pool counts. Profilings and
 * Profiler are static, so the constructor and Dispose reset them to keep one test's pools and
 * levels out of the next.
 */
using System.Numerics;
using Client.Tests.Toolbox;
using Engine;
using Engine.Profiling;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Analyze;

namespace Client.Tests.Render.Core;

/// <summary>The pipeline's profiler samples, the bit packing shared with the shaders and the object-name cache.</summary>
[Collection("Engine")]
public sealed class NameTablesAndProfilingsTests : IDisposable
{
    private readonly EngineLogRecorder log = new();

    public NameTablesAndProfilingsTests()
    {
        Profilings.Reset();
        Profiler.enabled = true;
        Profiler.Reset();
    }

    public void Dispose()
    {
        Profilings.Reset();
        Profiler.enabled = false;
        log.Dispose();
    }

    [Fact]
    public void Samples_above_the_maximum_level_are_not_recorded()
    {
        Profilings.maxProfillingLevel = 2;
        Profilings.Begin("CameraRender", ProfilingLevel.Level1);
        Profilings.Begin("DrawPass", ProfilingLevel.Level2);
        // Level3 is above the maximum of 2, so both this call and its End are ignored, and the
        // enclosing DrawPass still closes properly. Begin and End must therefore be given the same
        // level.
        Profilings.Begin("SomeFeature", ProfilingLevel.Level3);
        Profilings.End("SomeFeature", ProfilingLevel.Level3);
        Profilings.End("DrawPass", ProfilingLevel.Level2);
        Profilings.End("CameraRender", ProfilingLevel.Level1);

        Assert.Equal(
            [new Profiler.Sample("Inl_CameraRender", 0, 0), new Profiler.Sample("Inl_DrawPass", 1, 1)],
            Profiler.currentFrameSamples);
    }

    [Fact]
    public void Nested_samples_are_pooled_per_name_and_reused_the_next_frame()
    {
        Profilings.maxProfillingLevel = 4;
        void Frame()
        {
            Profilings.Begin("A", ProfilingLevel.Level1);
            Profilings.Begin("B", ProfilingLevel.Level2);
            Profilings.End("B", ProfilingLevel.Level2);
            Profilings.End("A", ProfilingLevel.Level1);
        }

        Frame();
        // Two names create two samplers, and each is idle again once its End has run. The second
        // frame takes them from the pool, so the created count stays at 2.
        Assert.Equal((2, 1, 1), (Profilings.CreatedCount, Profilings.IdleCount("A"), Profilings.IdleCount("B")));
        Frame();
        Assert.Equal((2, 1, 1), (Profilings.CreatedCount, Profilings.IdleCount("A"), Profilings.IdleCount("B")));
    }

    [Fact]
    public void Ending_a_name_that_never_began_is_logged_and_changes_nothing()
    {
        Profilings.maxProfillingLevel = 1;
        Profilings.Begin("A", ProfilingLevel.Level1);
        Profilings.End("Z", ProfilingLevel.Level1);
        Assert.Contains(("[ProfilingSamplers] 提供的名字不匹配", LogType.Error), log.Lines);
        // A is still open after the mismatched End, so it has not gone back to the pool. Its own
        // End below returns it and raises the count to 1.
        Assert.Equal(0, Profilings.IdleCount("A"));

        Profilings.End("A", ProfilingLevel.Level1);
        Assert.Equal(1, Profilings.IdleCount("A"));
    }

    [Fact]
    public void Steady_sample_pairs_allocate_nothing()
    {
        Profilings.maxProfillingLevel = 2;
        void Pairs()
        {
            for (var i = 0; i < 10_000; i++)
            {
                // With a maximum of 2, Warm takes the recorded path and Cold the rejected one, so
                // both are measured.
                Profilings.Begin("Warm", ProfilingLevel.Level2);
                Profilings.End("Warm", ProfilingLevel.Level2);
                Profilings.Begin("Cold", ProfilingLevel.Level3);
                Profilings.End("Cold", ProfilingLevel.Level3);
            }
        }

        // The recorder is off here: its per-frame list is the engine's test aid, not part of the pipeline's cost.
        Profiler.enabled = false;
        // The first run fills the pool and compiles the code; the second is the one measured.
        Pairs();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Pairs();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Packing_round_trips_as_the_shaders_unpack()
    {
        // X fills the lowest ten bits, so 1 becomes 1023. W has the top two bits, so 1 becomes 3
        // shifted up by 30.
        Assert.Equal(1023u + (3u << 30), Packing.PackToR10G10B10A2(new Vector4(1, 0, 0, 1)));
        Assert.Equal(new Vector4(1, 0, 0, 1), Packing.UnpackFromR10G10B10A2(1023u + (3u << 30)));
        // The pole of the hemisphere, (0, 0, 1), maps to the centre of the octahedral square.
        Assert.Equal(Vector2.Zero, Packing.PackNormalHemiOctEncode(new Vector3(0, 0, 1)));
        Assert.Equal(new Vector3(0, 0, 1), Packing.UnpackNormalHemiOctEncode(Vector2.Zero));
        // X goes in the upper half and Y in the lower: 1 x 65536 + 2 = 65538.
        Assert.Equal(65538u, Packing.Pack1616To32(new Vector2Int(1, 2)));
        Assert.Equal(new Vector2Int(1, 2), Packing.UnPack32To1616(65538u));
        // Eight bits hold 0 to 255, so 0.2 becomes 0.2 x 255 = 51, then moves up eight bits.
        Assert.Equal(51u << 8, Packing.PackFloatToUInt(0.2f, 8, 8));
        Assert.Equal(0.2f, Packing.UnpackUIntToFloat(51u << 8, 8, 8), 6);
        // 0xFC0 has bits 6 to 11 set; taking six bits from bit 6 leaves 0x3F.
        Assert.Equal(0x3Fu, Packing.BitFieldExtract(0xFC0u, 6, 6));
    }

    [Fact]
    public void The_8193rd_object_name_lands_in_slot_0_again()
    {
        var names = new ObjectNames();
        // One object more than there are slots, so the last request meets a full table.
        var objects = Enumerable.Range(0, ObjectNames.MAX_SLOT_SIZE + 1).Select(i => new GameObject($"o{i}")).ToArray();
        try
        {
            foreach (var o in objects.Take(ObjectNames.MAX_SLOT_SIZE))
                names.GetObjectName(o);
            Assert.Equal(ObjectNames.MAX_SLOT_SIZE, names.NextSlot);
            Assert.Equal($"o{ObjectNames.MAX_SLOT_SIZE}", names.GetObjectName(objects[^1]));
            // The full table was cleared and the extra name took slot 0, which makes slot 1 the
            // next free one.
            Assert.Equal(1, names.NextSlot);

            // The first object lost its slot with the clear: asking again reads its (new) name.
            objects[0].name = "renamed";
            Assert.Equal("renamed", names.GetObjectName(objects[0]));
            // Setting a name updates the cached entry and the object itself, so the two stay in
            // step.
            names.SetObjectName(objects[0], "set");
            Assert.Equal("set", names.GetObjectName(objects[0]));
            Assert.Equal("set", objects[0].name);
        }
        finally
        {
            foreach (var o in objects)
                Engine.Object.DestroyImmediate(o);
        }
    }
}
