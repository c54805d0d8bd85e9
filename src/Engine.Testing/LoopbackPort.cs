using System.Net;
using System.Net.Sockets;

namespace Engine.Testing;

/// <summary>A port on 127.0.0.1 that nothing listened on a moment ago, for a child server that must be told its port.</summary>
public static class LoopbackPort
{
    public static int Free()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
