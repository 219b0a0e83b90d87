using System.Text.Encodings.Web;
using System.Text.Json;

namespace AdMeld.Common;

/// <summary>How the ad records are read and written: field names as JSON names, readable logs.</summary>
internal static class AdsJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads <paramref name="json"/> as a T; throws <see cref="JsonException"/> when it is not one.</summary>
    public static T? Read<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>Writes a record with all the fields of its actual class.</summary>
    public static string Write(object value) => JsonSerializer.Serialize(value, value.GetType(), Options);

    /// <summary>Copies a record into another class field by field, by name; fields the source lacks keep their defaults.</summary>
    public static T CopyAs<T>(object source) where T : new() => Read<T>(Write(source)) ?? new T();
}
