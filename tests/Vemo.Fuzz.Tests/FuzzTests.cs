/*
 * Gives each fuzz target its own test. Check passes a newly built target to FuzzRun.Check, which
 * samples its inputs, throws on a fault and writes the counts to the test output; the target is
 * then disposed if it supports that.
 */
using Vemo.Fuzz.Tests.Targets;
using Xunit.Abstractions;

namespace Vemo.Fuzz.Tests;

/// <summary>Every parser of outside input, over its budget of inputs: no crash, no hang, only documented errors, bounded memory.</summary>
[Collection(FuzzCollection.Name)]
public sealed class FuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Building the target inside the test keeps its findings, Lua environment or temporary folder
    /// from carrying over into another test.
    /// </summary>
    [Fact] public void SprotoDecode() => Check(new SprotoDecodeTarget());
    [Fact] public void SprotoUnpack() => Check(new SprotoUnpackTarget());
    [Fact] public void RpcDispatch() => Check(new RpcDispatchTarget());
    [Fact] public void ScriptContainer() => Check(new ScriptContainerTarget());
    [Fact] public void ResourceList() => Check(new ResourceListTarget());
    [Fact] public void ByteBuffer() => Check(new ByteBufferTarget());
    [Fact] public void SavedTables() => Check(new SavedTableTarget());
    [Fact] public void Bundles() => Check(new BundleTarget());
    [Fact] public void Manifest() => Check(new ManifestTarget());
    [Fact] public void GameConfiguration() => Check(new ConfigGameTarget());
    [Fact] public void DeploymentSettings() => Check(new DeploySettingsTarget());
    [Fact] public void PacketStream() => Check(new PacketStreamTarget());
    [Fact] public void PbDecode() => Check(new PbDecodeTarget());
    [Fact] public void PbLoad() => Check(new PbLoadTarget());
    [Fact] public void LpegPatterns() => Check(new LpegCompileTarget());

    private void Check(IFuzzTarget target)
    {
        // IFuzzTarget does not require IDisposable, hence the cast; the finally block releases the
        // target's resources even when an input fails.
        try
        {
            FuzzRun.Check(target, output);
        }
        finally
        {
            (target as IDisposable)?.Dispose();
        }
    }
}
