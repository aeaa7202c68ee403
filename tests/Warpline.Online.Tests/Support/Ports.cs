using System.Net;
using System.Net.Sockets;

namespace Warpline.Online.Tests.Support;

/// <summary>Loopback ports for servers that must come back on the same address.</summary>
public static class Ports
{
    /// <summary>A port nobody listens on right now (the system's choice, let go at once).</summary>
    public static int Free()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
