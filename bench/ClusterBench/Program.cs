using BenchShared;
using System.Numerics;
using Baker;
using Engine;
using Tev.Rendering.SRP.Cluster;

namespace ClusterBench;

/// <summary>
/// Unpacking a 10 MB cluster geometry file (read, checked and copied into native arrays) against reading the same file
/// with File.ReadAllBytes, in the same run, both warm; then drawing clusters (<see cref="DrawBench"/>); with a display,
/// the GPU time of the cluster passes (<see cref="GpuTiming"/>).
/// <c>xvfb-run -a dotnet run -c Release --project bench/ClusterBench</c>.
/// </summary>
internal static class Program
{
    private const int Clusters = 12_000;
    private const int Vertices = 65_536;
    private const double GoalRatio = 1.5;

    private static int Main()
    {
        var unpacked = Unpack();
        var drawn = DrawBench.Run();
        GpuTiming.Run();
        return unpacked && drawn ? 0 : 2;
    }

    private static bool Unpack()
    {
        var indices = new int[Clusters * ClusterCore.ClusterIndicesCount];
        for (var i = 0; i < indices.Length; i++)
            indices[i] = (int)((uint)i * 2654435761u % Vertices);
        var words = new uint[4 * Vertices];
        for (var i = 0; i < words.Length; i++)
            words[i] = (uint)i * 40503u;
        var bytes = ClusterFileWriter.Write(Vertices, 0.001f, 1f / 4096, indices, words);
        var path = Path.Combine(Path.GetTempPath(), $"cluster-bench-{Environment.ProcessId}.bytes");
        File.WriteAllBytes(path, bytes);
        try
        {
            var data = ScriptableObject.CreateInstance<ClusterData>();
            data.textAsset = new TextAsset(bytes);
            data.clusterPerObjectDataCSList.Add(new ClusterPerObjectDataCS { matrics = Matrix4x4.Identity });
            data.clusterPerObjectDataVSList.Add(new ClusterPerObjectDataVS { matrics = Matrix4x4.Identity });
            for (var c = 0; c < Clusters; c++)
                data.clusterDataCSList.Add(new ClusterPerClusterDataCS { id = c });
            data.clusterBatchList.Add(new ClusterBatchItemData { batchClusterCount = Clusters });

            var project = MedianTime.Of(() => data.UnSerialize(), 30, 3);
            if (!data.IsValid())
                throw new InvalidOperationException("the benchmark's asset did not load");
            var baseline = MedianTime.Of(() => GC.KeepAlive(File.ReadAllBytes(path)), 30, 3);
            var ratio = project / baseline;
            var met = ratio <= GoalRatio;
            Console.WriteLine($"UnSerialize of a {bytes.Length / 1e6:F1} MB geometry file: project {project:F3} ms, " +
                $"baseline (File.ReadAllBytes of the same file) {baseline:F3} ms, ratio {ratio:F2}; goal at most {GoalRatio:F2} x: {(met ? "met" : "NOT met")}");
            Engine.Object.DestroyImmediate(data);
            return met;
        }
        finally
        {
            File.Delete(path);
        }
    }
}
