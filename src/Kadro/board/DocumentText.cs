using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kadro;

/// <summary>
/// Parses a stored or shipped JSON document up front and whole. A node tree decodes keys and texts only
/// when they are first looked at, so a key holding an escaped lone surrogate would otherwise throw in the
/// middle of whoever reads it (the start-up, at every start); here it makes the document malformed.
/// </summary>
public static class DocumentText
{
    /// <summary>The document's root, or null with <paramref name="error"/> saying why it cannot be read.</summary>
    public static JsonNode? TryParse(string text, out string? error)
    {
        try
        {
            using (var document = JsonDocument.Parse(text))
            {
                CheckText(document.RootElement);
            }

            error = null;
            return JsonNode.Parse(text);
        }
        catch (JsonException ex)
        {
            error = "it is not JSON (" + ex.Message + ")";
        }
        catch (InvalidOperationException)
        {
            error = "it holds text that is not valid Unicode";
        }

        return null;
    }

    /// <summary>Decodes every key and text once, which throws for one that is not valid Unicode.</summary>
    private static void CheckText(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    _ = property.Name;
                    CheckText(property.Value);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) CheckText(item);
                break;
            case JsonValueKind.String:
                _ = element.GetString();
                break;
        }
    }
}
