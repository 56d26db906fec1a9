using Engine;

public static partial class RuntimeAssetHelper
{
    /// <summary>Holds a chunked write's routine so a script can stop it between two chunks. Main thread.</summary>
    public sealed class WriteHandle
    {
        private readonly Coroutine? co;

        public WriteHandle(Coroutine? co) => this.co = co;

        public Coroutine? Co => co;

        /// <summary>Stops the write without a callback; what is written so far stays in the part file.</summary>
        public void Stop()
        {
            if (co is not null)
                Vorlune.Scheduler.StopShcCoroutine(co);
        }
    }
}
