using System.CommandLine;
using System.Net;
using Vemo.GameServer;

var port = new Option<int>("--port") { Description = "The port on 127.0.0.1 to listen on.", DefaultValueFactory = _ => 9100 };
var root = new RootCommand("The development game server: a lobby that greets, answers sign-ins and pings, and echoes other packets.") { port };
root.SetAction(async (result, cancel) =>
{
    await using var server = new GameServer(new IPEndPoint(IPAddress.Loopback, result.GetValue(port)), new LobbyHandler(), Console.WriteLine);
    try
    {
        server.Start();
    }
    catch (System.Net.Sockets.SocketException e)
    {
        Console.Error.WriteLine(e.Message);
        return 1;
    }
    var stopped = new TaskCompletionSource();
    Console.CancelKeyPress += (_, e) =>
    {
        e.Cancel = true;
        stopped.TrySetResult();
    };
    await Task.WhenAny(stopped.Task, Task.Delay(Timeout.Infinite, cancel));
    return 0;
});
return await root.Parse(args).InvokeAsync();
