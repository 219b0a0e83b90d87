using System.Buffers;
using System.Text;
using System.Text.Json;

namespace TapTree.Server.Storage;

/// <summary>
/// Many rows as one SQLite parameter: a JSON array of rows, each an array of its values, that the
/// statement reads with json_each (value->>0 is the first column). One text per statement whatever
/// the count, and one parameter to bind rather than one per value, which is most of what a row costs
/// through the driver. (On PostgreSQL callers pass one array per column instead.)
/// </summary>
internal static class JsonRows
{
    public static string Of<T>(IEnumerable<T> rows, Action<Utf8JsonWriter, T> write)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            foreach (var row in rows)
            {
                json.WriteStartArray();
                write(json, row);
                json.WriteEndArray();
            }
            json.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
