using System.Net.NetworkInformation;

namespace Vorlune;

/// <summary>Facts about the device's network interfaces.</summary>
public static class NetworkInfo
{
    /// <summary>
    /// The first non-empty hardware address among the network interfaces, in interface order, as upper-case
    /// hexadecimal pairs without separators; "" when there is none. Any thread.
    /// </summary>
    public static string GetMacAddress()
    {
        try
        {
            return GetMacAddress(NetworkInterface.GetAllNetworkInterfaces().Select(static n => n.GetPhysicalAddress().GetAddressBytes()));
        }
        catch (NetworkInformationException e)
        {
            Engine.Debug.LogError("[NetworkInfo] GetMacAddress: " + e.Message);
            return string.Empty;
        }
    }

    /// <summary>The choice over the interfaces' addresses in order; split out so that tests give the list.</summary>
    internal static string GetMacAddress(IEnumerable<byte[]> addresses)
    {
        foreach (var bytes in addresses)
        {
            if (bytes is { Length: > 0 })
                return Convert.ToHexString(bytes);
        }
        return string.Empty;
    }
}
