using System.Net;
using System.Net.Sockets;

namespace Ferry.TestSupport;

/// <summary>Ports on 127.0.0.1 for servers a test starts.</summary>
public static class Loopback
{
    /// <summary>
    /// A TCP port on 127.0.0.1 that was free a moment ago. Another process may take it before the
    /// caller binds it; a server that can report the port it bound to (port 0) is safer still.
    /// </summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            return ((IPEndPoint)listener.LocalEndpoint).Port;
        }
        finally
        {
            listener.Stop();
        }
    }
}
