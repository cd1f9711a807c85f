// Orleans brings its own ErrorCode into every file; the protocol's is the one this server means.
global using ErrorCode = Vemo.GameServer.Protocol.ErrorCode;
