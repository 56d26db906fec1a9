using Engine.Networking;

namespace GameFramework;

public sealed partial class WebRequestDownloadAgentHelper
{
    /// <summary>The engine's scripted handler over the owner's receive array; passes every chunk to the owner. Main thread.</summary>
    private sealed class DownloadHandler : DownloadHandlerScript
    {
        private readonly WebRequestDownloadAgentHelper owner;

        public DownloadHandler(WebRequestDownloadAgentHelper owner)
            : base(owner.cachedBytes)
        {
            this.owner = owner;
        }

        protected override bool ReceiveData(byte[] data, int dataLength) => owner.OnReceiveData(data, dataLength);
    }
}
