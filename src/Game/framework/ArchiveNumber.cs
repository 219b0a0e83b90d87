using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Loom;

/// <summary>
/// A number member of the archive's document that a later set of the same key rewrites in place, so
/// a model saving on every tap makes no new nodes. It writes as the number text the archive stores:
/// integers plainly, floats in their shortest form with ".0" when they look like integers. The node
/// that holds it belongs to one document member only; copies of it are made through its text. The
/// converter is named on the class too, so serializer options of any kind write it as its number.
/// </summary>
[JsonConverter(typeof(Converter))]
internal sealed class ArchiveNumber
{
    private static readonly JsonTypeInfo<ArchiveNumber> TypeInfo =
        JsonMetadataServices.CreateValueInfo<ArchiveNumber>(new JsonSerializerOptions { TypeInfoResolver = new DefaultJsonTypeInfoResolver() }, new Converter());

    private long _integer;
    private float _float;
    private bool _isFloat;

    /// <summary>The number as the archive writes it.</summary>
    public string Text => _isFloat ? ArchiveJson.FloatText(_float) : _integer.ToString(CultureInfo.InvariantCulture);

    public static JsonValue NewNode(long value) => JsonValue.Create(new ArchiveNumber { _integer = value }, TypeInfo)!;

    public static JsonValue NewNode(float value) => JsonValue.Create(new ArchiveNumber { _float = value, _isFloat = true }, TypeInfo)!;

    /// <summary>The number a member holds in place, if it is one.</summary>
    public static bool TryGet(JsonNode? node, out ArchiveNumber number)
    {
        number = null!;
        if (node is not JsonValue value || !value.TryGetValue(out ArchiveNumber? held) || held == null) return false;
        number = held;
        return true;
    }

    public void Set(long value)
    {
        _integer = value;
        _isFloat = false;
    }

    public void Set(float value)
    {
        _float = value;
        _isFloat = true;
    }

    internal sealed class Converter : JsonConverter<ArchiveNumber>
    {
        public override ArchiveNumber Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TryGetInt64(out var integer)) return new ArchiveNumber { _integer = integer };
            return new ArchiveNumber { _float = reader.GetSingle(), _isFloat = true };
        }

        public override void Write(Utf8JsonWriter writer, ArchiveNumber value, JsonSerializerOptions options)
        {
            if (value._isFloat) writer.WriteRawValue(value.Text);
            else writer.WriteNumberValue(value._integer);
        }
    }
}
