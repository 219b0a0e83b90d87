using System.Globalization;
using System.Text;

namespace TapTree.Wire;

/// <summary>
/// Builds requests the way the client sends them: base fields first ("timestamp" as text, "appKey",
/// "version", "userId" when known), then the caller's fields in order, then "sign" last; written as
/// a JSON body or as a query string.
/// </summary>
public static class RequestBuilder
{
    public const string Timestamp = "timestamp";
    public const string AppKey = "appKey";
    public const string Version = "version";
    public const string UserId = "userId";

    /// <summary>The base fields of every request, in wire order. A null user id is left out; an empty one is sent.</summary>
    public static RequestFields BaseFields(long timestamp, string appKey, string version, string? userId)
    {
        var fields = new RequestFields()
            .Add(Timestamp, timestamp.ToString(CultureInfo.InvariantCulture))
            .Add(AppKey, appKey)
            .Add(Version, version);
        if (userId is not null) fields.Add(UserId, userId);
        return fields;
    }

    /// <summary>The complete signed field map: base fields, the caller's fields, then "sign".</summary>
    public static RequestFields Build(long timestamp, string appKey, string appSecret, string version, string? userId, RequestFields? callerFields)
    {
        var fields = BaseFields(timestamp, appKey, version, userId);
        if (callerFields is not null)
            foreach (var field in callerFields) fields.Add(field.Key, field.Value);
        return fields.Add(Signer.SignKey, Signer.Sign(fields, appSecret));
    }

    /// <summary>The JSON body: numbers bare, everything else a JSON string, no spaces, in map order.</summary>
    public static string ToJson(RequestFields fields)
    {
        var builder = new StringBuilder("{");
        foreach (var (key, value) in fields)
        {
            if (builder.Length > 1) builder.Append(',');
            AppendJsonString(builder, key);
            builder.Append(':');
            if (value.IsNumber) builder.Append(value.Text);
            else AppendJsonString(builder, value.Text);
        }
        return builder.Append('}').ToString();
    }

    /// <summary>The query string: key=value joined by "&amp;", unescaped (the values sent by GET are plain tokens).</summary>
    public static string ToQuery(RequestFields fields) => string.Join("&", fields.Select(f => f.Key + "=" + f.Value.Text));

    /// <summary>
    /// The query string with keys and values URL-escaped the way they are signed. The plain tokens the
    /// client sends come out unchanged, and no value can add a field or change what the request says.
    /// </summary>
    public static string ToEscapedQuery(RequestFields fields) =>
        string.Join("&", fields.Select(f => Signer.Escape(f.Key) + "=" + Signer.Escape(f.Value.Text)));

    /// <summary>Writes a JSON string escaping only the quote, the backslash and control characters.</summary>
    public static void AppendJsonString(StringBuilder builder, string text)
    {
        builder.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"': builder.Append("\\\""); break;
                case '\\': builder.Append("\\\\"); break;
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                case '\t': builder.Append("\\t"); break;
                case '\b': builder.Append("\\b"); break;
                case '\f': builder.Append("\\f"); break;
                default:
                    if (c < ' ') builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else builder.Append(c);
                    break;
            }
        }
        builder.Append('"');
    }
}
