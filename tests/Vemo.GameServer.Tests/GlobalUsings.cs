global using ErrorCode = Vemo.GameServer.Protocol.ErrorCode;
