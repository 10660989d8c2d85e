/*
 * Gathers device facts from three sources: the engine's reachability value, the .NET network
 * classes, and static Java methods called through AndroidUtility.jc. The Java calls catch their
 * exceptions, log the message and return a fixed number, so callers get a value rather than an
 * exception. The class keeps no state of its own; the Java binding is cached in AndroidUtility.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using HostEngine;

namespace Framework.Core;

/// <summary>Network, disk and identifier questions, answered by the engine and the game's Java helper.</summary>
public static class NativeUtility
{
    /// <summary>
    /// Carrier data maps to Mobile whatever its generation, and any unlisted reachability value
    /// falls to None.
    /// </summary>
    public static EnumNetworkType GetNetworkInfo() => Application.internetReachability switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork => EnumNetworkType.Mobile,
        NetworkReachability.ReachableViaLocalAreaNetwork => EnumNetworkType.Wifi,
        _ => EnumNetworkType.None,
    };

    /// <summary>[IPv4 address, IPv6 address, MAC address], each "" when unknown.</summary>
    public static string[] GetNetworkData()
    {
        var result = new[] { "", "", "" };
        try
        {
            var interfaces = NetworkInterface.GetAllNetworkInterfaces();
            // The MAC comes from the last interface listed, independently of the addresses chosen
            // below.
            if (interfaces.Length > 0) result[2] = interfaces[^1].GetPhysicalAddress().ToString();
            foreach (var address in Dns.GetHostAddresses(Dns.GetHostName()))
            {
                // Later matches overwrite earlier ones, so each slot ends with the last address of
                // its family.
                if (address.AddressFamily == AddressFamily.InterNetwork) result[0] = address.ToString();
                else if (address.AddressFamily == AddressFamily.InterNetworkV6) result[1] = address.ToString();
            }
        }
        catch (Exception ex) when (ex is SocketException or NetworkInformationException)
        {
            // Slots filled before the failure keep their values, so the result can be partial.
            Debug.Log("NativeUtility.GetNetworkData: " + ex.Message);
        }
        return result;
    }

    public static int GetFreeDiskSpace()
    {
        try
        {
            // Keeps the low 32 bits of the Java long without an overflow check: 4294967301 would
            // come back as 5.
            return unchecked((int)AndroidUtility.jc.CallStatic<long>("GetFreeDiskSpace"));
        }
        catch (Exception ex)
        {
            Debug.Log("NativeUtility.GetFreeDiskSpace: " + ex.Message);
            return 0;
        }
    }

    public static int MakeAnANR()
    {
        try
        {
            AndroidUtility.jc.CallStatic<int>("MakeAnANR");
        }
        catch (Exception ex)
        {
            Debug.Log("NativeUtility.MakeAnANR: " + ex.Message);
        }
        // Returned whether the Java call succeeded or threw, so the value tells nothing about the
        // outcome.
        return 1;
    }

    public static int GetAndroidAPILevelInt()
    {
        try
        {
            return AndroidUtility.jc.CallStatic<int>("GetAndroidAPILevelInt");
        }
        catch (Exception ex)
        {
            Debug.Log("NativeUtility.GetAndroidAPILevelInt: " + ex.Message);
            // Zero marks a failed call.
            return 0;
        }
    }

    public static string GetAdvertisingID() => AndroidUtility.GetAdevertisingID();

    public static string GetIDFV() => "none";

    /// <summary>An IP literal as its IPv6 text (IPv4 becomes ::ffff:a.b.c.d); a host name comes back unchanged.</summary>
    public static string Convert2IPV6(string ip)
    {
        if (!IPAddress.TryParse(ip, out var address)) return ip;
        return address.AddressFamily == AddressFamily.InterNetwork ? "::ffff:" + address : address.ToString();
    }
}
