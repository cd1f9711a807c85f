/*
 * Feeds mutated messages to one dispatcher that lives as long as the target. The constructor opens
 * sessions on it, and Seeds builds matching requests and an answer with dispatchers of its own.
 * Run answers false when decoding raises SprotoException, true otherwise.
 */
using CsCheck;
using VemoApp;

namespace Vemo.Fuzz.Tests.Targets;

/// <summary>Dispatch of incoming packed messages: requests and responses decode, anything else is the codec error.</summary>
internal sealed class RpcDispatchTarget : IFuzzTarget
{
    private static readonly FuzzProtocol Protocol = new();
    private readonly SprotoRpc _rpc = new(Protocol);

    public RpcDispatchTarget()
    {
        // Sessions 1 to 3 wait for answers, so mutated responses reach the response decoder.
        var request = _rpc.Attach(Protocol);
        // The invoked bytes are dropped; what counts is that the dispatcher now knows these
        // sessions.
        for (long session = 1; session <= 3; session++)
            request.Invoke<FuzzProtocol.Ask>(new FuzzRecord { Number = session }, session);
    }

    public string Name => "rpc dispatch";

    public Gen<byte[]> Inputs { get; } = Mutations.Of(Seeds());

    public bool Run(byte[] input)
    {
        try
        {
            var info = _rpc.Dispatch(input);
            // A request that wants an answer comes with a function that encodes it, so this covers
            // the encoding side too; for other messages it is null.
            info.Response?.Invoke(new FuzzRecord { Text = "answer" });
            return true;
        }
        catch (SprotoException)
        {
            return false;
        }
    }

    private static byte[][] Seeds()
    {
        var client = new SprotoRpc(Protocol);
        var request = client.Attach(Protocol);
        var record = new FuzzRecord { Text = "join", Numbers = [1, 2, 3], Inner = new FuzzRecord { Flag = true } };
        var asked = request.Invoke<FuzzProtocol.Ask>(record, 2);
        // A second dispatcher plays the answering side: it takes the request of session 2 and
        // encodes the reply. Session 2 is among those the constructor opens, so the unmutated seed
        // finds its waiting request.
        var answer = new SprotoRpc(Protocol).Dispatch(asked).Response!(new FuzzRecord { Text = "room" });
        return [asked, request.Invoke<FuzzProtocol.Tell>(record), request.Invoke<FuzzProtocol.Ask>(null, 9), answer];
    }

    /// <summary>Tag 1 asks and is answered; tag 2 only tells.</summary>
    private sealed class FuzzProtocol : ProtocolBase
    {
        public FuzzProtocol()
        {
            Protocol.SetProtocol<Ask>(1);
            Protocol.SetRequest<FuzzRecord>(1);
            Protocol.SetResponse<FuzzRecord>(1);
            Protocol.SetProtocol<Tell>(2);
            Protocol.SetRequest<FuzzRecord>(2);
        }

        public sealed class Ask;

        public sealed class Tell;
    }
}
