/*
 * Holds the lookup tables that give benchmark rows their targets and section headings. SummaryRows
 * calls For for a comparison with the baseline, walks Pairs for the extra comparisons, and gets
 * the heading from AreaOf. A method can appear in both tables and then yields a row for each, as
 * StaticCall does. Keys are plain strings compared with class and method names, so renaming a
 * benchmark without changing its entry drops the target or pair with no error.
 */
namespace Vemo.Benchmarks.Report;

/// <summary>
/// The targets the benchmarks were written for, by benchmark class and method, and the areas the classes report under.
/// A benchmark without an entry is reported with no target.
/// </summary>
internal static class ReportTargets
{
    /// <summary>
    /// Most entries bound the ratio to the baseline: TimeAtMost(1) means no slower, and
    /// RateAtLeast(0.8) allows a time ratio up to 1 / 0.8 = 1.25. Two kinds ignore the peer.
    /// FramesPerFileAtMost(2, 1000) limits our own mean to 1000 × 2 / 60, about 33.33 s, and
    /// NoAllocation needs a known allocation of exactly 0 bytes, so an unknown one misses it.
    /// </summary>
    private static readonly Dictionary<(string Type, string Method), Target> ByMethod = new()
    {
        [("BindingBenchmarks", "StaticCall")] = Target.TimeAtMost(2),
        [("BindingBenchmarks", "InstanceMethod")] = Target.TimeAtMost(2.5),
        [("BindingBenchmarks", "MethodsOnlyInstanceMethod")] = Target.TimeAtMost(2.5),
        [("BindingBenchmarks", "PropertyGet")] = Target.TimeAtMost(2.5),
        [("BindingBenchmarks", "PropertySet")] = Target.TimeAtMost(2.5),
        [("BindingBenchmarks", "FieldGet")] = Target.TimeAtMost(2.5),
        [("ScriptDecodeBenchmarks", "DecipherAndGunzip")] = Target.RateAtLeast(0.7),
        [("FileDigestBenchmarks", "ContentToolDigest")] = Target.RateAtLeast(0.95),
        [("ClientSocketReceiveBenchmark", "ClientSocketReceive")] = Target.RateAtLeast(0.8),
        [("ClientSocketSendBenchmark", "ClientSocketSendPacket")] = Target.RateAtLeast(0.8),
        [("RecordCodecBenchmarks", "EncodeAndPack")] = Target.TimeAtMost(1),
        [("RecordCodecBenchmarks", "UnpackAndDecode")] = Target.TimeAtMost(1),
        [("RecordCodecBenchmarks", "UnpackInPlaceAndDecode")] = Target.TimeAtMost(1),
        [("LpegJsonBenchmark", "Managed")] = Target.TimeAtMost(3),
        [("PbBenchmark", "ScriptEncode")] = Target.TimeAtMost(3),
        [("PbBenchmark", "ScriptDecode")] = Target.TimeAtMost(3),
        [("WindowFrameBenchmarks", "EngineCanvasFrame")] = Target.TimeAtMost(1.5),
        [("HotFixUpdateBenchmarks", "UpdateSmall")] = Target.FramesPerFileAtMost(2, 1000),
        [("LargeUpdateBenchmarks", "UpdateLarge")] = Target.RateAtLeast(0.8),
        [("LargeUpdateBenchmarks", "UpdateLargeSigned")] = Target.RateAtLeast(0.8),
        [("LinkUpdateBenchmarks", "UpdateOverLink")] = Target.RateAtLeast(0.8),
        [("LinkUpdateBenchmarks", "UpdateOverLinkSigned")] = Target.RateAtLeast(0.8),
        [("TableViewFlingBenchmarks", "TableViewFrame")] = Target.TimeAtMost(1.3),
        [("BundleManagerBenchmarks", "PoolPairsThroughTheCache")] = Target.NoAllocation,
    };

    /// <summary>Rows that compare two of a class's benchmarks other than its baseline: ours, the peer, the target.</summary>
    public static readonly (string Type, string Ours, string Peer, Target Target)[] Pairs =
    [
        ("BindingBenchmarks", "StaticCall", "NLuaStaticCall", Target.FasterBy(20)),
        ("BindingBenchmarks", "InstanceMethod", "NLuaInstanceMethod", Target.FasterBy(20)),
        ("BindingBenchmarks", "PropertyGet", "NLuaPropertyGet", Target.FasterBy(20)),
        ("BindingBenchmarks", "FieldGet", "NLuaFieldGet", Target.FasterBy(20)),
        ("PbBenchmark", "ScriptDecode", "LuaBuildsTables", Target.TimeAtMost(1.3)),
        ("LargeUpdateBenchmarks", "UpdateLarge", "PlainHttpClientLargeHashed", Target.RateAtLeast(0.8)),
        ("LargeUpdateBenchmarks", "UpdateLargeSigned", "PlainHttpClientLargeHashed", Target.RateAtLeast(0.8)),
    ];

    /// <summary>
    /// Modules and Pb share a heading and so end up in one table. A new namespace needs an entry
    /// here for its heading and one in ReportCommand.NamespaceOrder for its place.
    /// </summary>
    private static readonly Dictionary<string, string> Areas = new()
    {
        ["Scripting"] = "Lua binding",
        ["Script"] = "Script host",
        ["Content"] = "Script decoding and file digests",
        ["Codec"] = "sproto codec",
        ["Modules"] = "Built-in modules (lpeg, pb)",
        ["Pb"] = "Built-in modules (lpeg, pb)",
        ["Ui"] = "UI",
        ["Engine"] = "Frame loop",
        ["Skeleton"] = "Skeletons",
        ["Assets"] = "Bundles and pools",
        ["Net"] = "Network",
        ["Delivery"] = "Resource update",
    };

    /// <summary>
    /// The match is exact and case-sensitive. A miss gives Target.None, whose null test prints a
    /// dash and never counts as missed.
    /// </summary>
    public static Target For(string type, string method) => ByMethod.GetValueOrDefault((type, method), Target.None);

    /// <summary>The area of a benchmark class, from the last part of its namespace.</summary>
    public static string AreaOf(Type type)
    {
        // Vemo.Benchmarks.Net gives "Net". A namespace without a dot is kept whole, because -1 + 1
        // starts the slice at 0; a class without a namespace gives an empty string.
        var last = type.Namespace?[(type.Namespace.LastIndexOf('.') + 1)..] ?? "";
        // A part with no entry serves as its own heading, so its rows still appear.
        return Areas.GetValueOrDefault(last, last);
    }
}
