using System.Text;
using System.Text.Json;

namespace Kadro.Services.RemoteConfig;

/// <summary>
/// Reads a remote-configuration document: one JSON object whose every value is a boolean, a number or
/// a string. Anything else is refused as a whole, so a half-understood document never reaches the game.
/// </summary>
public static class RemoteConfigDocument
{
    /// <summary>The values by key, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static Dictionary<string, string>? TryParse(ReadOnlySpan<byte> utf8, out string? error)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            using var document = JsonDocument.ParseValue(ref reader);
            // Only whitespace and comments may follow the object; the reader throws on anything else.
            if (reader.Read())
            {
                error = "the document is not valid JSON: something follows its value";
                return null;
            }

            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = $"the document is a JSON {Describe(root.ValueKind)}, not an object of key to value";
                return null;
            }

            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in root.EnumerateObject())
            {
                switch (property.Value.ValueKind)
                {
                    case JsonValueKind.True:
                        values[property.Name] = "true";
                        break;
                    case JsonValueKind.False:
                        values[property.Name] = "false";
                        break;
                    case JsonValueKind.Number:
                        values[property.Name] = property.Value.GetRawText();
                        break;
                    case JsonValueKind.String:
                        values[property.Name] = property.Value.GetString() ?? "";
                        break;
                    default:
                        error = $"key \"{property.Name}\" holds a JSON {Describe(property.Value.ValueKind)}; only booleans, numbers and strings are allowed";
                        return null;
                }
            }

            error = null;
            return values;
        }
        catch (JsonException ex)
        {
            error = "the document is not valid JSON: " + ex.Message;
            return null;
        }
        catch (InvalidOperationException)
        {
            // A key or text that is not UTF-8 or holds an escaped lone surrogate cannot become a string.
            error = "the document holds text that is not valid Unicode";
            return null;
        }
    }

    public static Dictionary<string, string>? TryParse(string text, out string? error) => TryParse(Encoding.UTF8.GetBytes(text), out error);

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "array",
        JsonValueKind.Object => "object",
        JsonValueKind.Null => "null",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        _ => "boolean",
    };
}
