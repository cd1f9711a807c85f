/*
 * Turns a protocol type, an optional body and an optional session into packed bytes, with the
 * header encoded first and the body straight after it. Sessions go into the owning SprotoRpc's
 * map, where Dispatch finds how to decode the answer. Header, stream and packer are reused, so
 * calls must not overlap.
 */
namespace VemoApp;

public sealed partial class SprotoRpc
{
    /// <summary>Builds outgoing requests; a request with a session registers the response type the answer will carry.</summary>
    public sealed class RpcRequest
    {
        private readonly Package package = new();
        private readonly SprotoStream stream = new();
        private readonly SprotoPack spack = new();
        private readonly ProtocolFunctionDictionary? protocol;
        private readonly SprotoRpc rpc;

        internal RpcRequest(ProtocolFunctionDictionary? protocol, SprotoRpc rpc)
        {
            this.protocol = protocol;
            this.rpc = rpc;
        }

        /// <summary>The packed request message of protocol <typeparamref name="T"/>; a session expects an answer.</summary>
        public byte[] Invoke<T>(SprotoTypeBase? request = null, long? session = null)
        {
            if (protocol is null)
                throw new InvalidOperationException("request of " + typeof(T).FullName + " built without a protocol table");
            int tag = protocol[typeof(T)];
            var meta = protocol[tag];
            // The match is exact, so a subclass of the request type is rejected too. A null
            // request skips the check and sends the header alone.
            if (request is not null && request.GetType() != meta.Request.Type)
                SprotoTypeSize.error("request type: " + request.GetType().Name + "not is expected. [" + meta.Request.Type?.Name + "]");

            package.clear();
            package.type = tag;
            if (session is long s)
            {
                // Create is null for a protocol with no response type; the session is still
                // recorded, and its answer then dispatches with a null responseObj.
                if (!rpc.sessionDictionary.TryAdd(s, meta.Response.Create))
                    throw new ArgumentException("session " + s + " is already waiting for an answer", nameof(session));
                package.session = s;
            }

            stream.Seek(0, SeekOrigin.Begin);
            package.encode(stream);
            request?.encode(stream);
            // Position marks the end of this message; bytes beyond it may be left from a longer
            // earlier one.
            return spack.pack(stream.Buffer.AsSpan(0, stream.Position));
        }
    }
}
