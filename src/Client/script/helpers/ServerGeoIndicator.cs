using System.Numerics;
using Engine;

/// <summary>
/// Component type that marks where the server's geometry messages would be shown. The scripts forward every
/// such message to <see cref="OnServerGeoMsg"/>; this client draws no server geometry, so the hook ignores it.
/// </summary>
public sealed class ServerGeoIndicator : MonoBehaviour
{
    /// <summary>Receives one server geometry message; ignored by design (see the class comment).</summary>
    public static void OnServerGeoMsg(int objid, int geoType, Vector3 pos, float dir, int param0, int param1, float param2, float param3)
    {
        // Nothing to show: the messages arrive so that scripts need not know whether a client draws them.
    }
}
