using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Vellmora.Game.Platform;

/// <summary>
/// Plain records to and from compact JSON: public fields in declaration order, unknown keys ignored,
/// absent keys keep the record's own defaults.
/// </summary>
public static class JsonRecords
{
    // Only the code made at build time: a native build has no reflection to fall back on, and a
    // record type it does not know is an error in either build rather than a surprise in one.
    private static readonly JsonSerializerOptions Options = RecordsJsonContext.Default.Options;

    private static JsonTypeInfo<T> Info<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    public static string Serialize<T>(T record) => JsonSerializer.Serialize(record, Info<T>());

    /// <summary>The record, or null with <paramref name="error"/> saying why the text did not parse.</summary>
    public static T? TryDeserialize<T>(string text, out string error) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize(text, Info<T>());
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
