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
        int attempt;
        lock (_stageGuard)
        {
            if (_stage != Stage.None)
                return;
            attempt = ++_attempt;
            _stage = numeric is null ? Stage.GettingHostEntry : Stage.BeginConnect;
        }
        _address = address;
        _port = port;
        if (numeric is not null)
        {
            BeginConnect(attempt, [numeric], port);
            return;
        }
        Task<IPAddress[]> lookup;
        try
        {
            lookup = ResolveAsync(host);
        }
        catch (Exception e) when (e is ArgumentException or SocketException)
        {
            FailIfCurrent(attempt, NetworkReason.ConnectError);
            return;
        }
        lookup.ContinueWith(t => OnHostResolved(t, attempt, port), TaskScheduler.Default);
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

    /// <summary>Runs on a completion thread when the name lookup of <paramref name="attempt"/> ends.</summary>
    private void OnHostResolved(Task<IPAddress[]> lookup, int attempt, int port)
    {
        // The socket is IPv4, so IPv6 results could never connect.
        var addresses = lookup.IsCompletedSuccessfully
            ? Array.FindAll(lookup.Result, a => a.AddressFamily == AddressFamily.InterNetwork)
            : [];
        if (addresses.Length == 0)
        {
            _ = lookup.Exception; // observed: the failure is reported as ConnectError
            FailIfCurrent(attempt, NetworkReason.ConnectError);
            return;
        }
        // A Close (and perhaps a new attempt to another host) while resolving ended this attempt: it must not connect.
        if (!TryAdvanceStage(attempt, Stage.GettingHostEntry, Stage.BeginConnect))
            return;
        BeginConnect(attempt, addresses, port);
    }

    /// <summary>Runs on the owner's thread (numeric address) or on the resolution completion thread, at stage BeginConnect.</summary>
    private void BeginConnect(int attempt, IPAddress[] addresses, int port)
    {
        Socket socket;
        try
        {
            lock (_closeGuard)
            {
                // Made under the close lock, so a Close either sees this socket or has already ended the attempt.
                if (!IsCurrentAttempt(attempt))
                    return;
                socket = _socket ??= new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            }
            socket.ConnectAsync(addresses, port).ContinueWith(t => OnConnectCompleted(t, socket, attempt), TaskScheduler.Default);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or ObjectDisposedException or NotSupportedException)
        {
            FailIfCurrent(attempt, NetworkReason.ConnectError);
        }
    }

    /// <summary>Runs on a completion thread when the connect of <paramref name="attempt"/> ends.</summary>
    private void OnConnectCompleted(Task connect, Socket socket, int attempt)
    {
        if (!connect.IsCompletedSuccessfully)
        {
            _ = connect.Exception; // observed: the failure is reported as ConnectError
            FailIfCurrent(attempt, NetworkReason.ConnectError);
            return;
        }
        lock (_closeGuard)
        {
            // A Close (and perhaps a new attempt) happened meanwhile: this completion belongs to a released socket.
            if (!ReferenceEquals(_socket, socket) || !TryAdvanceStage(attempt, Stage.BeginConnect, Stage.Ready))
                return;
            var thread = new Thread(ReceiveLoop) { IsBackground = true, Name = ReceiveThreadName };
            SetThreadRunning(true);
            _recvThread = thread;
            // Raised under the close lock and before the thread reads: the owner hears of the connection before its
            // first packet, and a Close racing with this completion raises Disconnected only after it.
            OnConnected?.Invoke();
            thread.Start(socket);
        }
    }
}
