/*
 * Holds one entry of the speed counter's window: a byte total plus an age that starts at zero and
 * grows by each frame's real time.
 */
namespace GameFramework;

public sealed partial class DownloadManager
{
    public sealed partial class DownloadCounter
    {
        /// <summary>One speed sample: bytes recorded and its age in real seconds. Pooled.</summary>
        public sealed class DownloadCounterNode : IReference
        {
            public long DeltaLength { get; private set; }

            public float ElapseSeconds { get; private set; }

            /// <summary>
            /// Sets only the length; the age must already be zero, which a reused node owes to
            /// Clear.
            /// </summary>
            public static DownloadCounterNode Create(long deltaLength)
            {
                var node = ReferencePool.Acquire<DownloadCounterNode>();
                node.DeltaLength = deltaLength;
                return node;
            }

            public void Update(float realElapseSeconds) => ElapseSeconds += realElapseSeconds;

            /// <summary>
            /// Adds bytes without touching the age, so a sample's age counts from its first delta.
            /// </summary>
            public void AddDeltaLength(long deltaLength) => DeltaLength += deltaLength;

            public void Clear()
            {
                DeltaLength = 0;
                ElapseSeconds = 0f;
            }
        }
    }
}
