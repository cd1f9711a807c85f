using System.Net;
using System.Net.Sockets;

namespace Vemo.EndToEnd.Tests;

/// <summary>The host keeps its configuration in statics, so whole starts run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostProcess
{
    public const string Name = "host process";

    /// <summary>A loopback port nothing listens on (it was free a moment ago).</summary>
    public static int UnusedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
