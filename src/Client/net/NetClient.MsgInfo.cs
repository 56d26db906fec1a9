namespace Tev.Rendering.SRP.Modules;

public sealed partial class NetClient
{
    /// <summary>A message id and how many waiting messages carry it; the debug dumps' rows.</summary>
    public struct MsgInfo
    {
        public ushort msgType;
        public int count;
    }
}
