using System.Net;
using System.Net.Sockets;

namespace Quillbrook.TestSupport;

/// <summary>A loopback port nothing listens on right now, as the system hands them out.</summary>
public static class LoopbackPort
{
    public static int Free()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
