using System.Text.Json;

namespace Marshwick.Desktop;

/// <summary>
/// The first JSON read of a run pays for the reader's code: its library loaded and bound, its
/// vector paths compiled (the framework's ahead-of-time code leaves those to the machine). The
/// window waits for one such read (the saved quality level); a thread started first thing reads
/// a few bytes meanwhile, so that read finds the code ready.
/// </summary>
internal static class WarmUp
{
    public static void Start() => new Thread(ReadJson) { Name = "Warm-up", IsBackground = true }.Start();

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
