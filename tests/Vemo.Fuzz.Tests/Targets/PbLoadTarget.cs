using CsCheck;
using Vemo.Scripting.Modules.Pb;

namespace Vemo.Fuzz.Tests.Targets;

/// <summary>pb.load of descriptor sets, through the Lua API; every load starts from an empty type registry.</summary>
internal sealed class PbLoadTarget : LuaModuleTarget, IFuzzTarget
{
    public PbLoadTarget()
        : base(env => PbModule.Register(env), """
            local pb = require "pb"
            return function(data)
              pb.clear()
              local ok = pb.load(data)
              if ok then
                for name in pb.types() do pb.decode(name, "") end
              end
              return ok
            end
            """)
    {
    }

    public string Name => "pb load";

    public Gen<byte[]> Inputs { get; } = Mutations.Of(PbSeeds.DescriptorSet);
}
