namespace Vemo.GameServer.Gateway;

/// <summary>Where the gateway's lines for people go (the console, the desktop's log); called from any thread.</summary>
public sealed class GatewayLog(Action<string> write)
{
    public void Write(string line) => write(line);
}
