using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

namespace Kelvo.Server.Hosting;

/// <summary>
/// A listening socket opened before its server is built, so its address (and a port 0 turned into a real port)
/// is known at once; Kestrel takes it over when it binds. Connections made before that wait in the socket's queue.
/// </summary>
internal sealed class EarlyListener : IDisposable
{
    private const int Backlog = 512;
    private readonly Socket socket;

    private EarlyListener(Socket socket, IPEndPoint endPoint)
    {
        this.socket = socket;
        EndPoint = endPoint;
    }

    /// <summary>The bound address and port.</summary>
    public IPEndPoint EndPoint { get; }

    /// <summary>The address as a client uses it: <c>http://IP:PORT</c>.</summary>
    public string Address => "http://" + EndPoint;

    /// <summary>
    /// Opens the socket for <paramref name="urls"/> when it is one <c>http://IP:PORT</c> address; null for anything
    /// else (host names, several addresses, https), which Kestrel binds itself. A socket that cannot be bound throws
    /// an <see cref="IOException"/> naming the address, as Kestrel's own binding does.
    /// </summary>
    public static EarlyListener? TryOpen(string urls)
    {
        if (!Uri.TryCreate(urls, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || uri.PathAndQuery != "/"
            || uri.HostNameType is not (UriHostNameType.IPv4 or UriHostNameType.IPv6)
            || !IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip))
            return null;
        // As Kestrel's transport opens one (see SocketTransportOptions.CreateDefaultBoundListenSocket), without
        // loading the transport here: this runs before the window opens, and loading it costs tens of milliseconds.
        var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (ip.Equals(IPAddress.IPv6Any)) socket.DualMode = true;
            socket.Bind(new IPEndPoint(ip, uri.Port));
            socket.Listen(Backlog);
            return new EarlyListener(socket, (IPEndPoint)socket.LocalEndPoint!);
        }
        catch (SocketException e)
        {
            socket.Dispose();
            throw new IOException($"Failed to bind to address {urls}: {e.Message}", e);
        }
    }

    /// <summary>Kestrel's way to a listening socket: this one for its own address, a new one for any other.</summary>
    public Socket SocketFor(EndPoint endPoint) =>
        endPoint is IPEndPoint ip && ip.Equals(EndPoint) ? socket : SocketTransportOptions.CreateDefaultBoundListenSocket(endPoint);

    public void Dispose() => socket.Dispose();
}
