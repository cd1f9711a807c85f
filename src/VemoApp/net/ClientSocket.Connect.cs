using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace VemoApp;

public sealed partial class ClientSocket
{
    /// <summary>
    /// Starts connecting to "host:port" (asynchronous: the outcome arrives through <see cref="OnConnected"/> or
    /// <see cref="OnError"/>). Does nothing while connected or while an earlier attempt is under way.
    /// </summary>
    /// <exception cref="FormatException">The port, or a numeric host, cannot be parsed; no connect is started.</exception>
    public void Connect(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (IsConnected)
            return;
        ResolveHost = !IsNumericAddress(address);
        if (GetStage() != Stage.None)
            return;
        if (!SpliteAddress(address, out var host, out var port))
        {
            Error(NetworkReason.ConnectError, close: true);
            return;
        }
        var numeric = ResolveHost ? null : ParseNumericHost(host, address);
        _address = address;
        _port = port;
        if (numeric is not null)
        {
            BeginConnect([numeric], Stage.None);
            return;
        }
        SetStage(Stage.GettingHostEntry);
        Task<IPAddress[]> lookup;
        try
        {
            lookup = Dns.GetHostAddressesAsync(host);
        }
        catch (Exception e) when (e is ArgumentException or SocketException)
        {
            Error(NetworkReason.ConnectError, close: true);
            return;
        }
        lookup.ContinueWith(OnHostResolved, TaskScheduler.Default);
    }

    /// <summary>
    /// Splits "host:port" at every ':'; fails (empty host, port 0) with fewer than two pieces. Further pieces are
    /// ignored, so a host cannot hold ':'.
    /// </summary>
    /// <exception cref="FormatException">The port piece is not a decimal 32-bit integer.</exception>
    public static bool SpliteAddress(string address, out string host, out int port)
    {
        ArgumentNullException.ThrowIfNull(address);
        var pieces = address.Split(':');
        if (pieces.Length < 2)
        {
            host = string.Empty;
            port = 0;
            return false;
        }
        host = pieces[0];
        if (!int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out port))
            throw new FormatException($"ClientSocket: the port '{pieces[1]}' in the address '{address}' is not a decimal integer");
        return true;
    }

    /// <summary>Only digits (after an optional minus) once dots and colons are gone: an IPv4 address with its port.</summary>
    private static bool IsNumericAddress(string address) =>
        NumericAddressPattern().IsMatch(address.Replace(".", string.Empty).Replace(":", string.Empty));

    [GeneratedRegex("^(-?[0-9]*[.]*[0-9]{0,3})$")]
    private static partial Regex NumericAddressPattern();

    private static IPAddress ParseNumericHost(string host, string address) =>
        IPAddress.TryParse(host, out var ip)
            ? ip
            : throw new FormatException($"ClientSocket: the host '{host}' in the address '{address}' is not a numeric IP address");

    /// <summary>Runs on a completion thread when the name lookup ends.</summary>
    private void OnHostResolved(Task<IPAddress[]> lookup)
    {
        // A Close while resolving returned the stage to None: this client must not connect any more.
        if (GetStage() != Stage.GettingHostEntry)
            return;
        // The socket is IPv4, so IPv6 results could never connect.
        var addresses = lookup.IsCompletedSuccessfully
            ? Array.FindAll(lookup.Result, a => a.AddressFamily == AddressFamily.InterNetwork)
            : [];
        if (addresses.Length == 0)
        {
            _ = lookup.Exception; // observed: the failure is reported as ConnectError
            Error(NetworkReason.ConnectError, close: true);
            return;
        }
        BeginConnect(addresses, Stage.GettingHostEntry);
    }

    /// <summary>Runs on the owner's thread (numeric address) or on the resolution completion thread.</summary>
    private void BeginConnect(IPAddress[] addresses, Stage from)
    {
        // Moving on only from the expected stage keeps a Close that just happened from being undone.
        if (!TryAdvanceStage(from, Stage.BeginConnect))
            return;
        try
        {
            var socket = _socket ??= new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            if (GetStage() != Stage.BeginConnect)
            {
                Close();
                return;
            }
            socket.ConnectAsync(addresses, _port).ContinueWith(t => OnConnectCompleted(t, socket), TaskScheduler.Default);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or ObjectDisposedException or NotSupportedException)
        {
            Error(NetworkReason.ConnectError, close: true);
        }
    }

    /// <summary>Runs on a completion thread when the connect attempt ends.</summary>
    private void OnConnectCompleted(Task connect, Socket socket)
    {
        // A Close (and perhaps a new attempt) happened meanwhile: this completion belongs to a released socket.
        if (GetStage() != Stage.BeginConnect || !ReferenceEquals(_socket, socket))
            return;
        if (!connect.IsCompletedSuccessfully)
        {
            _ = connect.Exception; // observed: the failure is reported as ConnectError
            Error(NetworkReason.ConnectError, close: true);
            return;
        }
        var thread = new Thread(ReceiveLoop) { IsBackground = true, Name = ReceiveThreadName };
        SetThreadRunning(true);
        if (!TryAdvanceStage(Stage.BeginConnect, Stage.Ready))
            return;
        _recvThread = thread;
        // Raised before the thread reads, so the owner hears of the connection before its first packet.
        OnConnected?.Invoke();
        thread.Start(socket);
    }
}
