using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Vellmora.Game.Platform;

/// <summary>
/// Plain records to and from compact JSON: public fields in declaration order, unknown keys ignored,
/// absent keys keep the record's own defaults.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(RecordsJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    public static string Serialize<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>The record, or null with <paramref name="error"/> saying why the text did not parse.</summary>
    public static T? TryDeserialize<T>(string text, out string error) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize<T>(text, Options);
            error = value is null ? "the text is null" : "";
            return value;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
        catch (NotSupportedException e)
        {
            error = e.Message;
            return null;
        }
    }
}
