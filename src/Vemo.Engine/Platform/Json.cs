using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Vemo.Engine.Platform;

/// <summary>
/// JSON reading and writing for files the host and its tools exchange: members in declaration order (a type's public
/// properties, then its public fields), node objects in insertion order, non-ASCII text kept readable, comments and trailing commas accepted on reading.
/// </summary>
public static class Json
{
    /// <summary>One line, no spaces.</summary>
    public static readonly JsonSerializerOptions Compact = CreateOptions(indented: false);

    /// <summary>Two-space indentation, for files people read.</summary>
    public static readonly JsonSerializerOptions Pretty = CreateOptions(indented: true);

    public static string Serialize<T>(T value, bool pretty = false) =>
        JsonSerializer.Serialize(value, pretty ? Pretty : Compact);

    /// <exception cref="JsonException">The text is not JSON of that shape; the message names the position.</exception>
    public static T? Deserialize<T>(string text) => JsonSerializer.Deserialize<T>(text, Compact);

    /// <summary>Parses a document into nodes whose objects keep the member order of the text.</summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    public static JsonNode? Parse(string text) =>
        JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });

    public static string Format(JsonNode? node, bool pretty = false) =>
        node is null ? "null" : node.ToJsonString(pretty ? Pretty : Compact);

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            WriteIndented = indented,
            IndentSize = 2,
            IncludeFields = true,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            // These files are never embedded in HTML, so only what JSON itself requires is escaped.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        options.MakeReadOnly();
        return options;
    }
}
