/*
 * Sends hand-built requests to a running server and judges each reply by its envelope code: 0 for
 * accepted, 10009 for a wrong signature, 10010 for a stale time stamp, 10000 for bad parameters.
 * Client.Build makes a signed field list, HandSigner turns it into a JSON body or a query string,
 * and the tests alter the fields or the finished text to break the signature on purpose.
 * HandSigner is itself held to fixed vectors, without the server. The tests share one server
 * process, so those that read a balance register a user of their own and count from zero.
 */
using System.Net;
using System.Text;

using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests;

/// <summary>
/// Signatures, time stamps and malformed input, judged from outside: a separate server process and a
/// client that builds every request by hand.
/// </summary>
public sealed class RequestSigningTests(ServerProcess server) : IClassFixture<ServerProcess>
{
    private const string Change = "/api/extApi/sign/user/data/change";
    private const string Query = "/api/extApi/sign/user/data/query";
    private HandClient Client => server.Client;

    // Signed texts written out by hand from the escaping rules; digests from sha1sum.
    public static TheoryData<Field[], string, string> Vectors => new()
    {
        {
            [Field.Text("timestamp", "1700000000"), Field.Text("appKey", "K"), Field.Text("version", "1.0.3")],
            "appKey=K&timestamp=1700000000&version=1.0.31700000000S3cret",
            "541a15fd68b3a88dd85280e1ca05ece4274334be"
        },
        {
            [
                Field.Text("timestamp", "1700000000"), Field.Text("appKey", "K"), Field.Text("version", "1.0.3"), Field.Text("userId", "u1"),
                Field.Num("productId", 7), Field.Num("countryId", 12), Field.Text("phone", "+1 (555) 0100 & co"), Field.Text("email", "tëst,例@mail.example"),
            ],
            "appKey=K&countryId=12&email=t%c3%abst%2c%e4%be%8b%40mail.example&phone=%2b1+(555)+0100+%26+co&productId=7&timestamp=1700000000&userId=u1&version=1.0.31700000000S3cret",
            "658815f828e936204f6daac905a66bae97ee1cb2"
        },
        {
            [
                Field.Text("timestamp", "1700000000"), Field.Text("appKey", "K"), Field.Text("version", "1.0.3"), Field.Text("userId", "u1"),
                Field.Text("dataKey", "treePayPal"), Field.Num("value", "0.5"), Field.Text("source", "a;b=c/d?e\"f'g\\h!i#j%k$l{m}n|o^p[q]r`s<t>u:v~w*x_y"),
                Field.Text("type", "increase"),
            ],
            "appKey=K&dataKey=treePayPal&source=a%3bb%3dc%2fd%3fe%22f%27g%5ch%21i%23j%25k%24l%7bm%7dn%7co%5ep%5bq%5dr%60s%3ct%3eu%3av~w*x_y&timestamp=1700000000&type=increase&userId=u1&value=0.5&version=1.0.31700000000S3cret",
            "0f16456658907fac8b70e3f86360e394c576ef10"
        },
        {
            [Field.Text("timestamp", "1700000000"), Field.Text("appKey", "K"), Field.Text("version", "1.0.3"), Field.Text("uniqueKey", "\t\n\u007f😀")],
            "appKey=K&timestamp=1700000000&uniqueKey=%09%0a%7f%f0%9f%98%80&version=1.0.31700000000S3cret",
            "f837f53c3b801a1010623871deec5e8084aec864"
        },
    };

    /// <summary>
    /// The signed text is the fields sorted by key, form-escaped with lower-case hex and joined by
    /// &amp;, then the time stamp and the secret with nothing between. In the first vector 1.0.3,
    /// 1700000000 and S3cret therefore run together as 1.0.31700000000S3cret. A space becomes +,
    /// parentheses, ~, * and _ stay as they are, and characters outside ASCII are escaped byte by
    /// byte from UTF-8, so 例 is %e4%be%8b.
    /// </summary>
    [Theory]
    [MemberData(nameof(Vectors))]
    public void TheHandSignerMatchesWorkedVectors(Field[] fields, string signedText, string digest)
    {
        // Comparing the text before the digest lets a sorting or escaping mistake show up as
        // readable text; the digest alone would only say that something differs.
        Assert.Equal(signedText, HandSigner.SignedText(fields, "S3cret"));
        Assert.Equal(digest, HandSigner.Sign(fields, "S3cret"));
    }

    /// <summary>
    /// The server has to rebuild the signed text from the value it parsed, so code 0 means that
    /// both sides escape that value alike.
    /// </summary>
    [Fact]
    public async Task EveryCharacterClassIsSignedAsTheServerChecksIt()
    {
        var user = await Client.RegisterAsync();
        // Codes 32 to 126, from the space to ~: the whole of printable ASCII.
        var printable = new string(Enumerable.Range(32, 95).Select(c => (char)c).ToArray());
        foreach (var value in new[] { printable, "tëst,例 😀", "tab\there\nnew line\u0001\u007f", "", "a\"b\\c" })
        {
            var reply = await Client.PostAsync("/api/extApi/new/sourceChannelsCount", user, Field.Text("uniqueKey", value));
            Assert.True(reply.Code == 0, $"{Escaped(value)}: {reply}");
        }

        // JSON may spell a character as an escape; the signature covers the character.
        var fields = Client.Build(user, [Field.Text("uniqueKey", "例é")]);
        // The fields were signed before this replacement, so only the spelling in the body changes
        // and the signature still belongs to 例é.
        var body = HandSigner.Json(fields).Replace("例é", "\\u4f8b\\u00e9");
        Assert.Equal(0, (await Client.PostRawAsync("/api/extApi/new/sourceChannelsCount", body)).Code);

        // Some JSON writers put a byte order mark first (a StreamWriter with Encoding.UTF8 does); whitespace around is JSON too.
        var marked = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(HandSigner.Json(Client.Build(null)))).ToArray();
        Assert.Equal(0, (await Client.PostBytesAsync("/api/extApi/sign/register", marked)).Code);
        Assert.Equal(0, (await Client.PostRawAsync("/api/extApi/sign/register", " \n" + HandSigner.Json(Client.Build(null)) + "\r\n")).Code);
    }

    [Fact]
    public async Task NumbersAreSignedAsTheirRawText()
    {
        var user = await Client.RegisterAsync();
        // The text goes into both the body and the signature untouched. 2.50 is here for its last
        // zero, which would be at risk if either side parsed the number and printed it again.
        foreach (var text in new[] { "1", "0.5", "2.50", "0.25" })
        {
            var reply = await Client.PostAsync(Change, user, ChangeFields(text, "increase"));
            Assert.True(reply.Code == 0, $"{text}: {reply}");
        }
        // 1 + 0.5 + 2.50 + 0.25 = 4.25, so each change was credited once and with its full
        // fraction.
        Assert.Equal(4.25m, (await Client.GetAsync(Query, user, Field.Text("dataKey", "treePayPal"))).Data.GetProperty("value").GetDecimal());

        // The same number with another text than the one signed ("1.0" for "1") is a different request.
        var signed = Client.Build(user, ChangeFields("1", "increase"));
        // The comma marks the end of the number and is there to match because source follows value
        // in ChangeFields. The sign field keeps the digest made for 1.
        var body = HandSigner.Json(signed).Replace("\"value\":1,", "\"value\":1.0,");
        Assert.Equal(10009, (await Client.PostRawAsync(Change, body)).Code);
    }

    [Fact]
    public async Task TamperingUnknownKeysAndWrongSecretsAreSignErrors()
    {
        var user = await Client.RegisterAsync();
        var signed = Client.Build(user, ChangeFields("1", "increase"));
        // Swaps the value of one field in place and leaves the others, normally including sign, as
        // they were, so the digest no longer fits. The new value is written as a JSON string
        // unless number is set; the "value changed" case sets it so that only the amount differs,
        // not the kind.
        List<Field> With(string key, string value, bool number = false) =>
            signed.Select(f => f.Key == key ? new Field(key, value, number) : f).ToList();

        // Build puts sign last, so signed.Last() is the digest. All 40 hex digits must match, in
        // lower case: [..39] drops just one. The last two cases are consistent in themselves but
        // signed with another secret or sent under an unknown app key, and they get the same code
        // as a damaged field.
        var cases = new (string Name, string Body)[]
        {
            ("value changed", HandSigner.Json(With("value", "2", number: true))),
            ("data key changed", HandSigner.Json(With("dataKey", "inviteCash"))),
            ("version changed", HandSigner.Json(With("version", "9.9.9"))),
            ("user changed", HandSigner.Json(With("userId", user + "x"))),
            ("sign in capitals", HandSigner.Json(With("sign", signed.Last().Value.ToUpperInvariant()))),
            ("sign cut short", HandSigner.Json(With("sign", signed.Last().Value[..39]))),
            ("field added", HandSigner.Json([.. signed.SkipLast(1), Field.Text("extra", "x"), signed.Last()])),
            ("field dropped", HandSigner.Json(signed.Where(f => f.Key != "source"))),
            ("wrong secret", HandSigner.Json(Client.Build(user, ChangeFields("1", "increase"), withSecret: "not-" + server.Secret))),
            ("unknown app key", HandSigner.Json(new HandClient(server.Http, "no-such-app", server.Secret).Build(user, ChangeFields("1", "increase")))),
        };
        foreach (var (name, body) in cases)
        {
            var reply = await Client.PostRawAsync(Change, body);
            Assert.True(reply.Code == 10009, $"{name}: {reply}");
            AssertRefusalTexts(reply);
        }

        // A GET is checked the same way.
        var query = HandSigner.Query(Client.Build(user, [Field.Text("dataKey", "treePayPal")])).Replace("dataKey=treePayPal", "dataKey=inviteCash");
        Assert.Equal(10009, (await Client.GetRawAsync(Query, query)).Code);
        // A balance of zero shows that no refused change was credited on the way to its error.
        Assert.Equal(0m, (await Client.GetAsync(Query, user, Field.Text("dataKey", "treePayPal"))).Data.GetProperty("value").GetDecimal());
    }

    [Fact]
    public async Task ExtraSignedFieldsAreSortedByCharacterCode()
    {
        // Upper case sorts before lower case and "_" between them: an order that depends on culture breaks this.
        var user = await Client.RegisterAsync();
        // By character code the keys run Zeta, appKey, appKeyZ, apple_, dataKey and so on: Z
        // (0x5A) comes before a (0x61), and K (0x4B) before l (0x6C). A cultural order would
        // typically move Zeta to the end and give another signed text.
        var reply = await Client.PostAsync(Change, user, [.. ChangeFields("1", "increase"), Field.Text("Zeta", "z"), Field.Text("apple_", "a"), Field.Text("appKeyZ", "b")]);
        Assert.True(reply.Code == 0, reply.ToString());
    }

    [Fact]
    public async Task TimeStampsOutsideFiveMinutesAreRefusedExceptByTheClock()
    {
        var user = await Client.RegisterAsync();
        // Offsets are in seconds around the limit of 300. The margins allow for slow runs: a stamp
        // 310 ahead drifts back into range after ten seconds, and one 280 behind, used further
        // down, leaves it after twenty. Each request is therefore built just before it is sent.
        foreach (var offset in new long[] { -310, 310, -86_400 })
        {
            var stale = Client.Build(user, ChangeFields("1", "increase"), offset);
            var reply = await Client.PostRawAsync(Change, HandSigner.Json(stale));
            Assert.True(reply.Code == 10010, $"{offset}: {reply}");
            AssertRefusalTexts(reply);
            Assert.Equal(10010, (await Client.GetRawAsync(Query, HandSigner.Query(Client.Build(user, [Field.Text("dataKey", "treePayPal")], offset)))).Code);
            Assert.Equal(10010, (await Client.PostRawAsync("/api/extApi/sign/register", HandSigner.Json(Client.Build(null, null, offset)))).Code);
        }
        // Must be read before the accepted changes below, which add 2 to the same balance.
        Assert.Equal(0m, (await Client.GetAsync(Query, user, Field.Text("dataKey", "treePayPal"))).Data.GetProperty("value").GetDecimal());
        foreach (var offset in new long[] { -280, 280 })
            Assert.Equal(0, (await Client.PostRawAsync(Change, HandSigner.Json(Client.Build(user, ChangeFields("1", "increase"), offset)))).Code);

        // The clock call is how a client with a wrong clock learns the right one.
        var clock = await Client.GetRawAsync("/api/extApi/time", HandSigner.Query(Client.Build(null, null, -86_400)));
        Assert.Equal(0, clock.Code);
        // The reply carries the time stamp as a string, hence GetString and Parse. Five seconds
        // either way cover the time the request takes and a second ticking over in between.
        Assert.InRange(long.Parse(clock.Data.GetProperty("timestamp").GetString()!) - HandClient.Now(), -5, 5);
        // The clock call skips the age check but not the signature: a version altered after
        // signing still gives 10009.
        var tampered = HandSigner.Query(Client.Build(null, null, -86_400)).Replace("version=1.0.3", "version=1.0.4");
        Assert.Equal(10009, (await Client.GetRawAsync("/api/extApi/time", tampered)).Code);
    }

    public static TheoryData<string, string> MalformedBodies => new()
    {
        { "broken JSON", "{\"timestamp\":\"1\",\"appKey\":" },
        { "not an object", "[\"timestamp\"]" },
        { "a plain string", "\"hello\"" },
        { "an empty body", "" },
        { "a nested object", "{\"timestamp\":\"1\",\"appKey\":{\"k\":1}}" },
        { "a list value", "{\"timestamp\":\"1\",\"appKey\":[1]}" },
        { "a null value", "{\"timestamp\":\"1\",\"appKey\":null}" },
        { "a form instead of JSON", "timestamp=1&appKey=k&sign=s" },
        { "no sign", "{\"timestamp\":\"1700000000\",\"appKey\":\"k\",\"version\":\"1\"}" },
        { "no app key", "{\"timestamp\":\"1700000000\",\"version\":\"1\",\"sign\":\"00\"}" },
        { "no time stamp", "{\"appKey\":\"k\",\"version\":\"1\",\"sign\":\"00\"}" },
    };

    /// <summary>
    /// Errors travel in the envelope, so the HTTP status stays 200. The rows that lack a field also
    /// hold an old time stamp, an unusable sign or both, yet the answer is 10000 and not 10009 or
    /// 10010: missing fields are reported ahead of a wrong signature or a stale stamp.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task MalformedBodiesAreParameterErrors(string name, string body)
    {
        var reply = await Client.PostRawAsync(Change, body);
        Assert.True(reply.Status == HttpStatusCode.OK && reply.Code == 10000, $"{name}: {reply.Status} {reply}");
        AssertRefusalTexts(reply);
    }

    [Fact]
    public async Task OversizedAndWronglyTypedRequestsAreParameterErrors()
    {
        var user = await Client.RegisterAsync();
        // The filler alone is 1 MiB and the JSON around it adds 13 bytes, so the body lies just
        // above that size. It is not signed.
        var large = Encoding.UTF8.GetBytes("{\"appKey\":\"" + new string('a', 1024 * 1024) + "\"}");
        var reply = await Client.PostBytesAsync(Change, large);
        Assert.True(reply.Status == HttpStatusCode.OK && reply.Code == 10000, reply.ToString());
        // This one is signed properly and uses a path and key that accept short values, so its
        // length of 71,680 characters is what gets it refused.
        var signedLarge = await Client.PostAsync("/api/extApi/new/sourceChannelsCount", user, Field.Text("uniqueKey", new string('x', 70 * 1024)));
        Assert.Equal(10000, signedLarge.Code);

        // Signed correctly but with fields of the wrong kind, missing or unknown.
        var cases = new (string Name, string Path, Field[] Fields)[]
        {
            ("value as text", Change, [Field.Text("dataKey", "treePayPal"), Field.Text("value", "1"), Field.Text("source", "s"), Field.Text("type", "increase")]),
            ("value negative", Change, ChangeFields("-1", "increase")),
            ("value not a number", Change, [Field.Text("dataKey", "treePayPal"), Field.Num("value", "true"), Field.Text("source", "s"), Field.Text("type", "increase")]),
            ("type unknown", Change, ChangeFields("1", "add")),
            ("data key unknown", Change, [Field.Text("dataKey", "gold"), Field.Num("value", "1"), Field.Text("source", "s"), Field.Text("type", "increase")]),
            ("data key as number", Change, [Field.Num("dataKey", 5), Field.Num("value", "1"), Field.Text("source", "s"), Field.Text("type", "increase")]),
            ("source missing", Change, [Field.Text("dataKey", "treePayPal"), Field.Num("value", "1"), Field.Text("type", "increase")]),
            ("product id as text", "/api/extApi/h5/withdraw", [Field.Text("productId", "1"), Field.Num("countryId", 1), Field.Text("phone", "1"), Field.Text("email", "a@b.c")]),
            ("country id fractional", "/api/extApi/h5/withdraw", [Field.Num("productId", 1), Field.Num("countryId", "1.5"), Field.Text("phone", "1"), Field.Text("email", "a@b.c")]),
            ("phone missing", "/api/extApi/h5/withdraw", [Field.Num("productId", 1), Field.Num("countryId", 1), Field.Text("email", "a@b.c")]),
            ("invite code missing", "/api/extApi/h5/invite", []),
            ("position missing", "/api/extApi/new/mutualPush", []),
            ("ad id as text", "/api/extApi/new/mutualPushCount", [Field.Text("mp_id", "1"), Field.Text("type", "show"), Field.Num("num", 1)]),
        };
        // PostAsync signs the fields exactly as listed, so the signature holds and 10000 comes
        // from the check of kinds and values. Field.Num writes its text without quotes, which is
        // how "true" arrives as a JSON boolean and "1.5" as a fraction.
        foreach (var (name, path, fields) in cases)
        {
            var refused = await Client.PostAsync(path, user, fields);
            Assert.True(refused.Code == 10000, $"{name}: {refused}");
            AssertRefusalTexts(refused);
        }
        // Built by hand because Client.Build fills in a numeric time stamp itself.
        var wordStamp = new List<Field> { Field.Text("timestamp", "soon"), Field.Text("appKey", server.Key), Field.Text("version", "1.0.3") };
        // The signature is computed over the three fields before Add appends it, so it is correct
        // and only the word "soon" can be at fault.
        wordStamp.Add(Field.Text("sign", HandSigner.Sign(wordStamp, server.Secret)));
        Assert.Equal(10000, (await Client.PostRawAsync("/api/extApi/sign/register", HandSigner.Json(wordStamp))).Code);
        Assert.Equal(10000, (await Client.GetAsync(Query, user, Field.Text("dataKey", "gold"))).Code);
        Assert.Equal(10000, (await Client.GetAsync(Query, user)).Code);
        Assert.Equal(10000, (await Client.GetAsync("/api/extApi/h5/products", user, Field.Text("dataKey", "gold"))).Code);
    }

    [Fact]
    public async Task WrongTransportsAndUnknownPathsAnswerEnvelopes()
    {
        var user = await Client.RegisterAsync();
        // The requests are held as functions so that each is built and sent in its own turn of the
        // loop, with a fresh time stamp and its reply matched to its name.
        var cases = new (string Name, Func<Task<Reply>> Send)[]
        {
            ("clock by POST", () => Client.PostAsync("/api/extApi/time", null)),
            ("query by POST", () => Client.PostAsync(Query, user, Field.Text("dataKey", "treePayPal"))),
            ("change by GET", () => Client.GetAsync(Change, user, ChangeFields("1", "increase"))),
            ("withdraw by GET", () => Client.GetAsync("/api/extApi/h5/withdraw", user, Field.Num("productId", 1))),
            ("unknown path", () => Client.GetAsync("/api/extApi/h5/nothing", user)),
        };
        foreach (var (name, send) in cases)
        {
            var reply = await send();
            Assert.True(reply.Status == HttpStatusCode.OK && reply.Code == 10000, $"{name}: {reply.Status} {reply}");
        }
        // The change sent by GET was signed and complete, so the balance has to be read to see
        // that it was not credited.
        Assert.Equal(0m, (await Client.GetAsync(Query, user, Field.Text("dataKey", "treePayPal"))).Data.GetProperty("value").GetDecimal());
    }

    /// <summary>
    /// The value is passed as text to keep its exact spelling for the signature, and is sent as a
    /// JSON number. Field order matters to the test that searches the body for the value followed
    /// by a comma.
    /// </summary>
    internal static Field[] ChangeFields(string value, string type, string dataKey = "treePayPal", string source = "hand") =>
        [Field.Text("dataKey", dataKey), Field.Num("value", value), Field.Text("source", source), Field.Text("type", type)];

    /// <summary>A refusal carries a Chinese and an English message.</summary>
    internal static void AssertRefusalTexts(Reply reply)
    {
        // The range U+4E00 to U+9FFF holds the common Chinese characters: Msg needs at least one
        // of them and MsgEn may have none.
        Assert.Contains(reply.Msg, c => c is >= '\u4e00' and <= '\u9fff');
        Assert.False(string.IsNullOrWhiteSpace(reply.MsgEn));
        Assert.DoesNotContain(reply.MsgEn, c => c is >= '\u4e00' and <= '\u9fff');
        // Data must be a JSON object even in a refusal, not null or absent.
        Assert.Equal(System.Text.Json.JsonValueKind.Object, reply.Data.ValueKind);
    }

    /// <summary>
    /// Makes control characters below 0x20 visible in failure messages, a tab as \x09 for example;
    /// other characters pass unchanged.
    /// </summary>
    private static string Escaped(string value) => string.Concat(value.Select(c => c < 0x20 ? $"\\x{(int)c:x2}" : c.ToString()));
}
