using System.Text.Json;

namespace Marshwick.Desktop;

/// <summary>
/// What the start-up will need first and can start on before it knows anything. The first JSON
/// read of a run pays for the reader's code (its library loaded and bound, its vector paths
/// compiled, which the framework's ahead-of-time code leaves to the machine), and the window
/// waits for one such read (the saved quality level): a thread started first thing reads a few
/// bytes of JSON meanwhile. Headless, where nothing waits for a window, it also starts listing
/// the component types the scenes name; with a window, loading them all while it opens measured
/// slower, and the engine lists them when it starts.
/// </summary>
internal static class WarmUp
{
    public static void Start(bool listTypes) => new Thread(() =>
    {
        if (listTypes) HostBoot.ListComponentTypes();
        ReadJson();
    }) { Name = "Warm-up", IsBackground = true }.Start();

    private static void ReadJson()
    {
        try
        {
            var reader = new Utf8JsonReader("{\"format\":1,\"settings\":{\"Setting.A\":\"1\",\"B\":2,\"C\":true},\"x\":[1]}"u8,
                new JsonReaderOptions { MaxDepth = 64, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.PropertyName or JsonTokenType.String) reader.ValueTextEquals("settings");
                if (reader.TokenType == JsonTokenType.String) _ = reader.GetString();
                if (reader.TokenType == JsonTokenType.StartArray) reader.Skip();
            }
            using var doc = JsonDocument.Parse("{\"a\":[1.5,\"b\"],\"c\":{\"d\":false}}", new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            foreach (var p in doc.RootElement.EnumerateObject()) _ = p.Value.ValueKind;
        }
        catch (JsonException) { }
    }
}
