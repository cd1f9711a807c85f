/*
 * Pins down the JSON text that Json writes and the looser text it reads, for typed objects and for
 * node trees.
 */
using Vemo.Engine.Platform;

namespace Vemo.Engine.Tests.Platform;

public class JsonTests
{
    public sealed class Deployment
    {
        public int Version { get; set; } = 40;

        public string UpdateBaseUrl = "http://127.0.0.1:9000/40";
        public bool EncryptScripts = true;

        public int[] CipherTable = [3, 1, 2];
        public string Tip = "Bienvenue à Vemo";
    }

    [Fact]
    public void WritesMembersInDeclarationOrderAndReadsThemBack()
    {
        var compact = Json.Serialize(new Deployment());
        // Properties and public fields both appear, mixed in declaration order, and the accented
        // letter stays unescaped.
        Assert.Equal("{\"Version\":40,\"UpdateBaseUrl\":\"http://127.0.0.1:9000/40\",\"EncryptScripts\":true,\"CipherTable\":[3,1,2],\"Tip\":\"Bienvenue à Vemo\"}", compact);

        var pretty = Json.Serialize(new Deployment(), pretty: true);
        Assert.Contains("\n  \"EncryptScripts\": true,", pretty.ReplaceLineEndings("\n"));

        // The input holds a comment and a trailing comma, both of which must be accepted; the
        // one-element array replaces the default three.
        var back = Json.Deserialize<Deployment>("{ \"EncryptScripts\": false, // switch\n \"CipherTable\": [9], }");
        Assert.False(back!.EncryptScripts);
        Assert.Equal([9], back.CipherTable);
    }

    [Fact]
    public void NodesKeepTheOrderOfTheText()
    {
        var node = Json.Parse("{\"z\":1,\"a\":{\"y\":2,\"b\":3}}");
        // A new key goes to the end, behind the existing ones.
        node!["m"] = 4;
        Assert.Equal("{\"z\":1,\"a\":{\"y\":2,\"b\":3},\"m\":4}", Json.Format(node));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => Json.Parse("{\"z\":"));
    }
}
