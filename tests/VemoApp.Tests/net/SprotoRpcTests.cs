/*
 * Passes messages between two SprotoRpc instances in memory, without a network. The client builds
 * packed requests through the object that Attach returns, the server decodes them with Dispatch
 * and answers through the Response delegate, and the client dispatches that answer. Decoding an
 * answer depends on the session that an earlier Invoke recorded in the same client. xUnit builds a
 * new class instance for each test, so sessions do not leak between tests. The last test checks
 * the registration table, ProtocolFunctionDictionary, by itself.
 */
using VemoApp.Tests.Example;
using JoinRoom = VemoApp.Tests.Example.ExampleProtocol.JoinRoom;
using Kick = VemoApp.Tests.Example.ExampleProtocol.Kick;

namespace VemoApp.Tests;

public class SprotoRpcTests
{
    private readonly SprotoRpc client = new(null);
    private readonly SprotoRpc server = new(ExampleProtocol.Instance);

    /// <summary>
    /// Each call attaches to the same client again. Sessions belong to the client and not to the
    /// returned object: A_session_number_is_used_once reuses session 3 through a second Attach and
    /// is still refused.
    /// </summary>
    private SprotoRpc.RpcRequest Requests() => client.Attach(ExampleProtocol.Instance);

    [Fact]
    public void A_request_without_body_is_the_packed_header()
    {
        Assert.Equal(Hex.Bytes("15020406"), Requests().Invoke<JoinRoom>(null, 2));
    }

    [Fact]
    public void Dispatching_a_request_names_its_protocol_and_offers_an_answer_only_with_a_session()
    {
        // These are the bytes that Invoke yields for JoinRoom with session 2. The decoded info
        // leaves its session null even so; the number is carried inside the Response delegate.
        var withSession = server.Dispatch(Hex.Bytes("15020406"));
        Assert.Equal(RpcType.REQUEST, withSession.type);
        Assert.Equal(1, withSession.tag);
        Assert.Null(withSession.session);
        // No body was sent, yet the declared request type still gives an object instead of null.
        Assert.IsType<ExamplePlayer>(withSession.requestObj);
        Assert.NotNull(withSession.Response);

        var oneWay = server.Dispatch(Requests().Invoke<JoinRoom>());
        Assert.Equal(RpcType.REQUEST, oneWay.type);
        Assert.Null(oneWay.Response);

        // Without a protocol table the number can still be read, but nothing says which type to
        // decode, so the request object stays null and no error is raised.
        var undecoded = new SprotoRpc(null).Dispatch(Hex.Bytes("15020406"));
        Assert.Equal(1, undecoded.tag);
        Assert.Null(undecoded.requestObj);
    }

    [Fact]
    public void Request_and_response_round_trip_through_a_session()
    {
        var player = new ExamplePlayer { id = 77, name = "Ana", level = 3, rating = 4.5f };
        var room = new ExampleRoom { room_id = 12, host = player, players = [player], turn = 1 };

        byte[] message = Requests().Invoke<JoinRoom>(player, 5);
        // The stray leading byte together with offset 1 shows that Dispatch starts reading at the
        // offset it is given.
        var request = server.Dispatch([0xAB, .. message], 1);
        Assert.Equal(RecordSnapshot.Of(player), RecordSnapshot.Of(request.requestObj!));

        byte[] answer = request.Response!(room);
        var response = client.Dispatch(answer);
        Assert.Equal(RpcType.RESPONSE, response.type);
        Assert.Equal(5, response.session);
        // An answer carries no protocol number. The client finds the type to decode, ExampleRoom,
        // through session 5 alone.
        Assert.Null(response.tag);
        Assert.Null(response.Response);
        Assert.Equal(RecordSnapshot.Of(room), RecordSnapshot.Of(response.responseObj!));

        // The session stays known, so a repeated answer still decodes.
        Assert.Equal(5, client.Dispatch(answer).session);
    }

    [Fact]
    public void A_protocol_without_response_type_answers_with_the_header_alone()
    {
        byte[] message = Requests().Invoke<Kick>(new ExamplePlayer { id = 1 }, 9);
        var request = server.Dispatch(message);
        var response = client.Dispatch(request.Response!(null));
        Assert.Equal(9, response.session);
        Assert.Null(response.responseObj);
    }

    [Fact]
    public void Responses_need_a_known_session()
    {
        // A package without a protocol type is treated as an answer. Session 99 was never used by
        // an Invoke, so there is no type to decode it with.
        var unknown = Assert.Throws<SprotoException>(() => client.Dispatch(new SprotoPack().pack(new Package { session = 99 }.encode())));
        Assert.Equal("Unknown session: 99", unknown.Message);

        var none = Assert.Throws<SprotoException>(() => client.Dispatch(new SprotoPack().pack(new Package().encode())));
        Assert.Equal("session not found", none.Message);
    }

    [Fact]
    public void A_session_number_is_used_once()
    {
        var requests = Requests();
        requests.Invoke<JoinRoom>(null, 3);
        // Neither another Attach nor another protocol frees the number.
        var error = Assert.Throws<ArgumentException>(() => client.Attach(ExampleProtocol.Instance).Invoke<Kick>(null, 3));
        Assert.Contains("session 3", error.Message);
    }

    [Fact]
    public void Records_of_the_wrong_type_are_refused_naming_both_types()
    {
        var request = Assert.Throws<SprotoException>(() => Requests().Invoke<JoinRoom>(new ExampleRoom(), 1));
        Assert.Equal("request type: ExampleRoomnot is expected. [ExamplePlayer]", request.Message);

        var info = server.Dispatch(Requests().Invoke<JoinRoom>(null, 2));
        // Dispatch succeeds here; the type is checked only when the delegate is called with the
        // record.
        var response = Assert.Throws<SprotoException>(() => info.Response!(new ExamplePlayer()));
        Assert.Equal("response type: ExamplePlayeris not expected.(ExampleRoom)", response.Message);
    }

    [Fact]
    public void Unknown_protocols_are_lookup_errors_or_from_a_peer_codec_errors_naming_them()
    {
        var type = Assert.Throws<KeyNotFoundException>(() => Requests().Invoke<string>());
        Assert.Contains("System.String", type.Message);

        byte[] protocol42 = new SprotoPack().pack(new Package { type = 42 }.encode());
        // The number came from the peer: a bad message, raised as the codec's own error.
        var number = Assert.Throws<SprotoException>(() => server.Dispatch(protocol42));
        Assert.Contains("protocol 42", number.Message);
    }

    [Fact]
    public void Registering_a_protocol_number_or_type_twice_raises_naming_it()
    {
        var table = new ProtocolFunctionDictionary();
        table.SetProtocol<JoinRoom>(1);
        table.SetRequest<ExamplePlayer>(1);
        table.SetResponse<ExampleRoom>(1);

        Assert.Contains("protocol 1", Assert.Throws<InvalidOperationException>(() => table.SetProtocol<Kick>(1)).Message);
        // Number 2 is still free, so this refusal comes from JoinRoom being bound to number 1
        // already.
        Assert.Contains(typeof(JoinRoom).FullName!, Assert.Throws<InvalidOperationException>(() => table.SetProtocol<JoinRoom>(2)).Message);
        Assert.Contains("ExamplePlayer", Assert.Throws<InvalidOperationException>(() => table.SetRequest<ExamplePlayer>(1)).Message);
        Assert.Contains("ExampleRoom", Assert.Throws<InvalidOperationException>(() => table.SetResponse<ExampleRoom>(1)).Message);
        // The refused calls must leave the first registrations as they were.
        Assert.Equal(1, table[typeof(JoinRoom)]);
        Assert.Equal(typeof(ExamplePlayer), table[1].Request.Type);
    }
}
