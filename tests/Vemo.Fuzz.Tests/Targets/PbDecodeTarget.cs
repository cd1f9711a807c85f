/*
 * Fuzzes protobuf decoding with the input read as two message types, Struct and Timestamp. A
 * Struct that decodes is encoded and decoded once more.
 */
using CsCheck;
using Vemo.Scripting.Modules.Pb;

namespace Vemo.Fuzz.Tests.Targets;

/// <summary>pb.decode of received bytes as a message with maps, oneofs and recursion, through the Lua API.</summary>
internal sealed class PbDecodeTarget : LuaModuleTarget, IFuzzTarget
{
    public PbDecodeTarget()
        : base(env => PbModule.Register(env), """
            local pb = require "pb"
            return function(data)
              if not descriptors then descriptors = assert(pb.load(set)) end
              local value = pb.decode("google.protobuf.Struct", data)
              pb.decode("google.protobuf.Timestamp", data)
              -- What decodes encodes again, and that decodes too.
              return pb.decode("google.protobuf.Struct", pb.encode("google.protobuf.Struct", value)) ~= nil
            end
            """)
    {
        // The Lua function reads this global when it is called, not when the chunk defines it, so
        // setting it after the base constructor is early enough for the first call.
        Env.SetGlobal("set", PbSeeds.DescriptorSet);
    }

    public string Name => "pb decode";

    public Gen<byte[]> Inputs { get; } = Mutations.Of(PbSeeds.StructMessage, PbSeeds.TimestampMessage);
}
