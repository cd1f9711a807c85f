using Vemo.Engine;
using Vemo.Engine.Scene;

namespace VemoApp.Tests.Net;

/// <summary>A <see cref="NetworkManager"/> on a headless loop, recording what reaches its script callback and on which frame.</summary>
internal sealed class ManagerRig : IDisposable
{
    public ManagerRig()
    {
        Driver = new HeadlessDriver();
        Root = new SceneObject("root");
        Manager = Root.AddComponent<NetworkManager>();
        Manager.OnReceiveMsgCallBack = (id, data) => Delivered.Add((id, data, Driver.Time.FrameCount));
        Driver.Frame();
    }

    public HeadlessDriver Driver { get; }

    public SceneObject Root { get; }

    public NetworkManager Manager { get; }

    public List<(uint Id, byte[]? Data, long Frame)> Delivered { get; } = new();

    /// <summary>Waits (bounded) until the other threads have queued <paramref name="count"/> messages.</summary>
    public void WaitQueued(int count) =>
        Assert.True(SpinWait.SpinUntil(() => Manager.QueuedMessageCount >= count, LoopbackServer.Bound),
            $"{count} messages were not queued within {LoopbackServer.Bound} (have {Manager.QueuedMessageCount})");

    /// <summary>Runs one frame and returns what it delivered.</summary>
    public List<(uint Id, byte[]? Data, long Frame)> Frame()
    {
        var before = Delivered.Count;
        Driver.Frame();
        return Delivered.Skip(before).ToList();
    }

    public void Dispose() => Driver.Dispose();
}
