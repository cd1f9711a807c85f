/*
 * Builds the sample game with a small protos folder and checks the descriptor set that lands in
 * the package. The constructor writes two files, where lobby.proto imports common/seat.proto, so
 * the import path is exercised in every build that reaches protoc. Build sends its output to the
 * same folder each time, which lets a test build twice and see what was reused or left alone.
 * Results are read back three ways: through files.txt, through the protobuf library and through
 * the scripts' own pb module.
 */
using Google.Protobuf.Reflection;
using Vemo.Content.Build;
using Vemo.Scripting;
using Vemo.Scripting.Modules.Pb;

namespace Vemo.Content.Tests;

/// <summary>A protos folder compiled by the shipped protoc into the packaged descriptor set.</summary>
public sealed class ProtosBuildTests : IDisposable
{
    private const string SeatProto = """
        syntax = "proto3";
        package vemo.common;
        message Seat { uint32 index = 1; string player_name = 2; }
        """;

    private const string LobbyProto = """
        syntax = "proto3";
        package vemo.lobby;
        import "common/seat.proto";
        message Table { string title = 1; repeated vemo.common.Seat seats = 2; }
        """;

    private readonly SourceTree _tree = new();

    public ProtosBuildTests()
    {
        _tree.Write("protos/common/seat.proto", SeatProto);
        _tree.Write("protos/lobby.proto", LobbyProto);
    }

    public void Dispose() => _tree.Dispose();

    private string ProtosDir => Path.Combine(_tree.Game, "protos");

    /// <summary>
    /// A null protosDir means the tree's own folder; only the missing-folder test passes another.
    /// </summary>
    private BuildResult Build(string? protosDir = null) =>
        ContentBuilder.Build(new BuildOptions(_tree.Game, ContentPlatform.Android, _tree.Out(), ProtosDir: protosDir ?? ProtosDir), new NullProgress());

    private static string DescriptorSetPath(BuildResult result) => Path.Combine(result.PlatformDir, "lua", "proto", "protos.pb");

    [Fact]
    public void The_descriptor_set_is_listed_holds_every_file_with_its_imports_and_loads_in_scripts()
    {
        var result = Build();
        var path = DescriptorSetPath(result);
        var bytes = File.ReadAllBytes(path);

        // Assert.Single also proves that nothing else is listed under /lua/proto/, such as the
        // .proto sources.
        var line = Assert.Single(File.ReadAllText(Path.Combine(result.PlatformDir, "files.txt")).Split("\r\n"), l => l.StartsWith("/lua/proto/", StringComparison.Ordinal));
        // A list line is path, MD5 in hex and byte length, joined by bars, and the digest is taken
        // over the packaged bytes.
        Assert.Equal($"/lua/proto/protos.pb|{FileDigest.Md5Hex(bytes)}|{bytes.Length}", line);
        Assert.Equal((2, true), (result.ProtoFiles, result.ProtosCompiled));

        var set = FileDescriptorSet.Parser.ParseFrom(bytes);
        // Imports must be in the set too, since a reader cannot resolve vemo.common.Seat from
        // lobby.proto alone. Sorting makes the check independent of the order protoc writes.
        Assert.Equal(["common/seat.proto", "lobby.proto"], set.File.Select(f => f.Name).Order(StringComparer.Ordinal));
        Assert.Equal(["vemo.common.Seat", "vemo.lobby.Table"],
            set.File.SelectMany(f => f.MessageType.Select(m => f.Package + "." + m.Name)).Order(StringComparer.Ordinal));

        // The set goes in as it is even with script encryption on, so pb.loadfile reads it straight from the folder.
        using var env = new LuaEnv();
        PbModule.Register(env);
        // With two dollar signs only doubled braces interpolate, so the single braces stay Lua
        // tables; nested ones need a space between them. The [==[ ]==] brackets take the path
        // without escaping backslashes. Lua counts from 1, so seats[1] is the one seat encoded.
        var title = env.DoString($$"""
            local pb = require "pb"
            assert(pb.loadfile([==[{{path}}]==]))
            local data = pb.encode("vemo.lobby.Table", { title = "Dice", seats = { { index = 2, player_name = "Ann" } } })
            local table = pb.decode("vemo.lobby.Table", data)
            return table.title .. ":" .. table.seats[1].player_name
            """)[0];
        Assert.Equal("Dice:Ann", title);
    }

    [Fact]
    public void Protoc_runs_again_only_when_a_proto_changes()
    {
        var first = Build();
        var bytes = File.ReadAllBytes(DescriptorSetPath(first));

        // A script change makes the build stale without touching the protos, so the package is
        // rebuilt while the descriptor set stays byte for byte the same.
        _tree.Write("Lua/Game/Board.lua", "return 'board'");
        var otherChange = Build();
        Assert.False(otherChange.UpToDate);
        Assert.False(otherChange.ProtosCompiled);
        Assert.Equal(bytes, File.ReadAllBytes(DescriptorSetPath(otherChange)));

        // With nothing written since the last build, the whole output counts as current.
        Assert.True(Build().UpToDate);

        // The new message sits in the imported file, so a change there has to trigger protoc as
        // well.
        _tree.Write("protos/common/seat.proto", SeatProto + "\nmessage Bench { repeated Seat seats = 1; }\n");
        var protoChange = Build();
        Assert.True(protoChange.ProtosCompiled);
        Assert.Contains(FileDescriptorSet.Parser.ParseFrom(File.ReadAllBytes(DescriptorSetPath(protoChange))).File.SelectMany(f => f.MessageType), m => m.Name == "Bench");
    }

    /// <summary>
    /// Each row holds the file to overwrite, its broken content and a piece of the expected
    /// message: a missing semicolon, an import that does not exist and an undeclared type.
    /// </summary>
    public static TheoryData<string, string, string> BadProtos() => new()
    {
        { "common/seat.proto", "syntax = \"proto3\";\nmessage Seat { uint32 index = 1 }\n", "Expected \";\"" },
        { "lobby.proto", "syntax = \"proto3\";\nimport \"gone.proto\";\n", "gone.proto" },
        { "lobby.proto", "syntax = \"proto3\";\nmessage Table { Chair chair = 1; }\n", "\"Chair\" is not defined" },
    };

    [Theory]
    [MemberData(nameof(BadProtos))]
    public void A_bad_proto_fails_naming_it_with_protocs_message_and_leaves_the_previous_output_alone(string relative, string content, string protocSays)
    {
        // A good build comes first, so there is earlier output that the failing one could damage.
        var good = Build();
        var list = File.ReadAllBytes(Path.Combine(good.PlatformDir, "files.txt"));
        var set = File.ReadAllBytes(DescriptorSetPath(good));

        _tree.Write("protos/" + relative, content);
        var e = Assert.Throws<ContentException>(() => Build());
        // The error opens with the full path of the file at fault. For the missing import that is
        // lobby.proto, which asks for it, not gone.proto.
        Assert.StartsWith(Path.Combine(ProtosDir, relative) + ": protoc failed", e.Message);
        Assert.Contains(protocSays, e.Message);

        Assert.Equal(list, File.ReadAllBytes(Path.Combine(good.PlatformDir, "files.txt")));
        Assert.Equal(set, File.ReadAllBytes(DescriptorSetPath(good)));
        // The failed build must also clear away its temporary folder beside the output.
        Assert.Empty(Directory.GetDirectories(_tree.Root, ".out.tmp-*"));
    }

    [Fact]
    public void A_missing_protos_folder_or_a_script_file_in_the_sets_place_is_an_error_naming_it()
    {
        var missing = Path.Combine(_tree.Root, "no-protos");
        Assert.Contains(missing, Assert.Throws<ContentException>(() => Build(missing)).Message);

        // This script would be packaged at lua/proto/protos.pb, the very place the descriptor set
        // takes, so the build has to refuse instead of letting one replace the other.
        _tree.Write("Lua/proto/protos.pb", [1, 2, 3]);
        Assert.Contains("lua/proto/protos.pb", Assert.Throws<ContentException>(() => Build()).Message);
        // Neither failing build may leave an output folder behind; no build succeeded earlier in
        // this test.
        Assert.False(Directory.Exists(_tree.Out()));
    }
}
