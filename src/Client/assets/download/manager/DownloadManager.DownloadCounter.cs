/*
 * Measures download speed over a sliding window of pooled samples. RecordDeltaLength puts incoming
 * bytes into the newest sample or opens a new one, and Update ages the samples, drops the expired
 * ones and periodically divides the remaining bytes by the time covered. Samples are appended at
 * the end and age equally, so the list stays ordered from oldest to newest. Both methods depend on
 * that order.
 */
namespace GameFramework;

public sealed partial class DownloadManager
{
    /// <summary>
    /// The running speed: deltas are summed into samples of <see cref="UpdateInterval"/> seconds, kept for
    /// <see cref="RecordInterval"/> seconds, and the speed is recomputed once per update interval. Main thread.
    /// </summary>
    public sealed partial class DownloadCounter
    {
        private readonly CachedLinkedList<DownloadCounterNode> downloadCounterNodes = new();
        private float updateInterval;
        private float recordInterval;
        private float currentSpeed;
        private float accumulator;
        private float timeLeft;

        public DownloadCounter(float updateInterval, float recordInterval)
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(updateInterval);
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(recordInterval);
            this.updateInterval = updateInterval;
            this.recordInterval = recordInterval;
            Reset();
        }

        public float UpdateInterval
        {
            get => updateInterval;
            set
            {
                ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
                updateInterval = value;
                // Samples built under the old interval are discarded, so the speed reads 0 until
                // new data arrives and Update runs.
                Reset();
            }
        }

        public float RecordInterval
        {
            get => recordInterval;
            set
            {
                ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
                recordInterval = value;
                Reset();
            }
        }

        /// <summary>Bytes per second.</summary>
        public float CurrentSpeed => currentSpeed;

        public void Shutdown() => Reset();

        public void Update(float elapseSeconds, float realElapseSeconds)
        {
            // With no samples the clocks stand still, so idle time never dilutes the next speed.
            if (downloadCounterNodes.Count <= 0)
                return;
            // The divisor grows from the first sample and stops at the window length. With a 10
            // second window, 6 MB after 3 seconds gives 2 MB/s, while after 30 seconds the bytes
            // still held are divided by 10.
            accumulator = Math.Min(accumulator + realElapseSeconds, recordInterval);
            timeLeft -= realElapseSeconds;
            foreach (var node in downloadCounterNodes)
                node.Update(realElapseSeconds);
            // The oldest sample is first, so the loop can stop at the first one still inside the
            // window.
            while (downloadCounterNodes.First is { } first && first.Value.ElapseSeconds >= recordInterval)
            {
                ReferencePool.Release(first.Value);
                downloadCounterNodes.RemoveFirst();
            }
            if (downloadCounterNodes.Count <= 0)
            {
                // Zeroes the speed once the window is empty; otherwise the last value would stay,
                // as the early return above skips recomputing.
                Reset();
                return;
            }
            if (timeLeft <= 0f)
            {
                long totalDeltaLength = 0;
                foreach (var node in downloadCounterNodes)
                    totalDeltaLength += node.DeltaLength;
                currentSpeed = accumulator > 0f ? totalDeltaLength / accumulator : 0f;
                // Adding rather than assigning carries the overshoot: at -0.2 with a 1 second
                // interval, the next recompute is due in 0.8 seconds.
                timeLeft += updateInterval;
            }
        }

        public void RecordDeltaLength(int deltaLength)
        {
            if (deltaLength <= 0)
                return;
            // With a 1 second interval, a newest sample aged 0.9 absorbs the bytes, while one aged
            // 1.0 is left closed and a new one opens.
            if (downloadCounterNodes.Last is { } last && last.Value.ElapseSeconds < updateInterval)
            {
                last.Value.AddDeltaLength(deltaLength);
                return;
            }
            downloadCounterNodes.AddLast(DownloadCounterNode.Create(deltaLength));
        }

        /// <summary>
        /// Nodes go back to the pool before the list forgets them. A zero timeLeft makes the first
        /// Update with positive elapsed time after new data compute a speed at once.
        /// </summary>
        private void Reset()
        {
            foreach (var node in downloadCounterNodes)
                ReferencePool.Release(node);
            downloadCounterNodes.Clear();
            currentSpeed = 0f;
            accumulator = 0f;
            timeLeft = 0f;
        }
    }
}
