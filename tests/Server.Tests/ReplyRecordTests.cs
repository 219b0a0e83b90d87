/*
 * Checks the API's replies over HTTP against a server process shared by the whole class, so tests
 * that need a player register their own. A test usually sends a request through the client, checks
 * the common envelope with AssertEnvelope and the payload's names and JSON kinds with AssertShape,
 * then parses the same text into the client's records and checks the values. Picture and video
 * addresses found in replies are downloaded and recognised by their first bytes. PlayerPaths feeds
 * a theory that expects the not-logged-in code wherever the user is missing or unknown.
 */
using System.Net;
using System.Text.Json;
using TapTree.Wire;
using static TapTree.Server.Tests.RequestSigningTests;

using TapTree.Server.Tests.Support;

namespace TapTree.Server.Tests;

/// <summary>
/// Every path with the transport the client uses, and every payload with the JSON names and kinds the
/// client's records read; then the same reply read the way the game reads it.
/// </summary>
public sealed class ReplyRecordTests(ServerProcess server) : IClassFixture<ServerProcess>
{
    private HandClient Client => server.Client;

    private const JsonValueKind Text = JsonValueKind.String;
    private const JsonValueKind Number = JsonValueKind.Number;
    private const JsonValueKind Flag = JsonValueKind.True; // true or false
    private const JsonValueKind List = JsonValueKind.Array;
    private const JsonValueKind Record = JsonValueKind.Object;

    [Fact]
    public async Task AccountPathsAnswerTheirRecords()
    {
        var clock = await Client.GetAsync("/api/extApi/time", null);
        AssertEnvelope(clock);
        AssertShape(clock.Data, ("timestamp", Text));
        // Ten digits fit Unix time in seconds; a value in milliseconds would have thirteen and
        // fail.
        Assert.Matches("^[0-9]{10}$", clock.Data.GetProperty("timestamp").GetString());

        var registered = await Client.PostAsync("/api/extApi/sign/register", null);
        AssertEnvelope(registered);
        AssertShape(registered.Data, ("userId", Text));
        var user = registered.Data.GetProperty("userId").GetString()!;
        Assert.Matches("^[A-Za-z0-9.-]+$", user); // sent back unescaped in queries

        var login = await Client.PostAsync("/api/extApi/sign/user/login", user);
        AssertEnvelope(login);
        AssertShape(login.Data, ("userId", Text), ("inBlackList", Flag), ("isBlock", Flag), ("isWarn", Flag), ("hasFilledInviteCode", Flag),
            ("isCloseGlobalDraw", Flag), ("forceVersion", Text), ("updateUrl", Text));
        Assert.Equal(user, login.Data.GetProperty("userId").GetString());
        // The shape check sees only raw JSON. Parsing into the record shows that the values also
        // arrive in the fields the client reads, here those of a new player with no flag set and
        // no forced version.
        var read = Envelope.Parse<ReqLogin>(login.Text)!.data;
        Assert.Equal((user, false, false, false, false, false, ""), (read.userId, read.inBlackList, read.isBlock, read.isWarn, read.hasFilledInviteCode,
            read.isCloseGlobalDraw, read.forceVersion));

        var change = await Client.PostAsync("/api/extApi/sign/user/data/change", user, ChangeFields("2.5", "increase"));
        AssertEnvelope(change);
        var query = await Client.GetAsync("/api/extApi/sign/user/data/query", user, Field.Text("dataKey", "treePayPal"));
        AssertEnvelope(query);
        AssertShape(query.Data, ("value", Number));
        // 2.5 is exact as a float, so plain equality is enough. The balance started at nothing, so
        // the value read is the single increase made above.
        Assert.Equal(2.5f, Envelope.Parse<ReqQuery>(query.Text)!.data.value);
        // A balance that was never changed must read as 0 in a normal reply, not as an error or a
        // missing value.
        var untouched = await Client.GetAsync("/api/extApi/sign/user/data/query", user, Field.Text("dataKey", "inviteCash"));
        Assert.Equal(0f, Envelope.Parse<ReqQuery>(untouched.Text)!.data.value);

        AssertEnvelope(await Client.PostAsync("/api/extApi/new/sourceChannelsCount", user, Field.Text("uniqueKey", "utm_source=google-play&utm_medium=organic")));
    }

    [Fact]
    public async Task ADeviceIdRegistersOnceAndLogsIn()
    {
        // A new identifier on each run makes sure the first registration meets a device the server
        // has not seen.
        var device = "device-" + Guid.NewGuid().ToString("N");
        var first = await Client.PostAsync("/api/extApi/sign/register", null, Field.Text("uniqueId", device));
        var second = await Client.PostAsync("/api/extApi/sign/register", null, Field.Text("uniqueId", device));
        var user = first.Data.GetProperty("userId").GetString();
        // Registering the same device again must return the existing player, not make a second
        // one.
        Assert.Equal(user, second.Data.GetProperty("userId").GetString());

        // No user id is sent here, so the server has to find the player by the device alone.
        var login = await Client.PostAsync("/api/extApi/sign/user/login", null, Field.Text("uniqueId", device));
        Assert.Equal(0, login.Code);
        Assert.Equal(user, login.Data.GetProperty("userId").GetString());
    }

    [Fact]
    public async Task CatalogueAndCountriesAnswerTheirRecords()
    {
        var user = await Client.RegisterAsync();
        foreach (var dataKey in new[] { "treePayPal", "inviteCash" })
        {
            var products = await Client.GetAsync("/api/extApi/h5/products", user, Field.Text("dataKey", dataKey));
            AssertEnvelope(products);
            AssertShape(products.Data, ("list", List), ("total", Number));
            var list = products.Data.GetProperty("list").EnumerateArray().ToList();
            Assert.Equal(6, list.Count); // the client pairs them with its six rows
            Assert.Equal(list.Count, products.Data.GetProperty("total").GetInt32());
            foreach (var product in list)
            {
                AssertShape(product, ("id", Number), ("name", Text), ("appWithdrawChannelId", Number), ("img", Text), ("cost", Number),
                    ("appDataParamName", Text), ("appDataParamImg", Text));
                // AssertShape accepts any JSON number, so the members the client holds as int are
                // checked separately.
                AssertInt32(product, "id", "appWithdrawChannelId", "cost");
                Assert.Contains(product.GetProperty("appWithdrawChannelId").GetInt32(), new[] { 1, 2, 3 });
                await AssertImageAsync(product.GetProperty("img").GetString()!);
                await AssertImageAsync(product.GetProperty("appDataParamImg").GetString()!);
            }
            var read = Envelope.Parse<ReqProducts>(products.Text)!.data;
            // Comparing the sequences checks the order as well as the ids, so the record list must
            // keep the order of the JSON.
            Assert.Equal(list.Select(p => p.GetProperty("id").GetInt32()), read.list!.Select(p => p.id));
            Assert.All(read.list!, p => Assert.True(p.cost > 0 && !string.IsNullOrEmpty(p.name)));
        }

        var countries = await Client.GetAsync("/api/extApi/h5/countries", user);
        AssertEnvelope(countries);
        AssertShape(countries.Data, ("list", List), ("total", Number));
        var all = countries.Data.GetProperty("list").EnumerateArray().ToList();
        Assert.NotEmpty(all);
        // The total counts the entries of this same reply, so a list cut short while the total
        // stayed whole would fail.
        Assert.Equal(all.Count, countries.Data.GetProperty("total").GetInt32());
        foreach (var country in all)
        {
            AssertShape(country, ("id", Number), ("name", Text), ("abbr", Text), ("img", Text), ("weigh", Number), ("createdAt", Text), ("updatedAt", Text));
            AssertInt32(country, "id", "weigh");
            Assert.True(country.GetProperty("id").GetInt32() > 0); // -1 means none chosen on the client
            await AssertImageAsync(country.GetProperty("img").GetString()!);
        }
        Assert.Equal(all.Count, Envelope.Parse<ReqCountries>(countries.Text)!.data.list!.Count);
    }

    [Fact]
    public async Task UserInfoAnswersAllNineteenFields()
    {
        var user = await Client.RegisterAsync();
        // Logging in first means that a login has taken place before lastLoginAt is read; a JSON
        // null there would fail the Text check.
        Assert.Equal(0, (await Client.PostAsync("/api/extApi/sign/user/login", user)).Code);
        var info = await Client.GetAsync("/api/extApi/h5/userInfo", user);
        AssertEnvelope(info);
        (string, JsonValueKind)[] fields =
        [
            ("id", Number), ("appId", Number), ("inviteCode", Text), ("fromInviteCode", Text), ("lastLoginAt", Text), ("createdAt", Text),
            ("updatedAt", Text), ("inviterFakeAmount", Number), ("invitedFakeAmount", Number), ("appName", Text), ("inviteAmount", Number),
            ("inviteReward", Number), ("appDataParamId", Number), ("appDataParamImg", Text), ("appDataParamName", Text), ("dataKey", Text),
            ("inviteUrl", Text), ("inviteRewardAmount", Number), ("fillInviteRewardAmount", Number),
        ];
        AssertShape(info.Data, fields);
        // AssertShape ignores extra members and their order. This comparison demands exactly these
        // nineteen names in this order, so adding or moving a field in the reply means changing
        // the table too.
        Assert.Equal(fields.Select(f => f.Item1), info.Data.EnumerateObject().Select(p => p.Name));
        // The two reward amounts, inviteRewardAmount and fillInviteRewardAmount, are not listed
        // because they need not be whole numbers.
        AssertInt32(info.Data, "id", "appId", "inviterFakeAmount", "invitedFakeAmount", "inviteAmount", "inviteReward", "appDataParamId");

        var read = Envelope.Parse<ReqUserInfo>(info.Text)!.data;
        Assert.Matches("^[A-Za-z0-9]+$", read.inviteCode);
        // Nobody invited this player, so the code must be empty text; a null would already have
        // failed the shape check.
        Assert.Equal("", read.fromInviteCode);
        Assert.Equal("inviteCash", read.dataKey);
        Assert.True(read.inviteRewardAmount > 0, "the invitation panel divides by the reward per invitation");
        Assert.Equal((0, 0), (read.inviteAmount, read.inviteReward));
        // The link has to carry the player's own code and, as the next lines check, open with a
        // plain GET that is neither signed nor tied to a user.
        Assert.Contains(read.inviteCode!, read.inviteUrl);
        using var page = await server.Http.GetAsync(read.inviteUrl);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        await AssertImageAsync(read.appDataParamImg!);
    }

    [Fact]
    public async Task AdsConfigurationIsWhatTheRotationRuleReads()
    {
        var user = await Client.RegisterAsync();
        // This path answers with or without a user, which is why it does not appear in
        // PlayerPaths.
        foreach (var asker in new[] { user, null })
        {
            var reply = await Client.PostAsync("/api/extApi/new/switchAds", asker);
            AssertEnvelope(reply);
            AssertShape(reply.Data, ("DefaultName", Text), ("AdsList", List));
            var providers = reply.Data.GetProperty("AdsList").EnumerateArray().ToList();
            Assert.NotEmpty(providers);
            foreach (var provider in providers)
            {
                // The rule reads these with strict number handling: numbers must not come quoted.
                AssertShape(provider, ("Name", Text), ("Type", Text), ("Weight", Number), ("MaxSuccessCount", Number), ("MaxFailCount", Number),
                    ("AppID", Record), ("BannerID", Record), ("RewardedVideoID", Record), ("InterstitialID", Record), ("NativeAdID", Record));
                AssertInt32(provider, "Weight", "MaxSuccessCount", "MaxFailCount");
                Assert.NotEqual("", provider.GetProperty("Name").GetString());
                Assert.Contains(provider.GetProperty("Type").GetString(), new[] { "GoogleAds", "UnityAds" });
                foreach (var unit in new[] { "AppID", "BannerID", "RewardedVideoID", "InterstitialID", "NativeAdID" })
                {
                    AssertShape(provider.GetProperty(unit), ("IOS", Text), ("Android", Text));
                    // Only the Android id must be filled in; the IOS member has to be present but
                    // may be empty.
                    Assert.NotEqual("", provider.GetProperty(unit).GetProperty("Android").GetString());
                }
            }
            var names = providers.Select(p => p.GetProperty("Name").GetString()).ToList();
            // DefaultName refers to a provider by name, so the names must be unique for it to pick
            // out exactly one, and the next check makes sure that it names one from the list.
            Assert.Equal(names.Count, names.Distinct().Count());
            Assert.Contains(reply.Data.GetProperty("DefaultName").GetString(), names);

            // The start-up screen reads the payload and hands it on written back with the same names.
            var read = Envelope.Parse<ReqAds>(reply.Text)!.data;
            // Written back and parsed again, the payload must still offer AdsList and Name under
            // the same spelling and in the same order; a record that renamed them on writing would
            // fail here.
            using var rewritten = JsonDocument.Parse(Envelope.WriteRecord(read));
            Assert.Equal(names, rewritten.RootElement.GetProperty("AdsList").EnumerateArray().Select(p => p.GetProperty("Name").GetString()));
        }
    }

    [Fact]
    public async Task CrossPromotionAnswersOnePlacementWithServedImages()
    {
        var user = await Client.RegisterAsync();
        var placement = await Client.PostAsync("/api/extApi/new/mutualPush", user, Field.Text("position", "main_banner"));
        AssertEnvelope(placement);
        AssertShape(placement.Data, ("list", List));
        var entry = Assert.Single(placement.Data.GetProperty("list").EnumerateArray()); // the widget needs exactly one
        AssertShape(entry, ("position", Text), ("banner_rule", Text), ("ads", List));
        Assert.Equal("main_banner", entry.GetProperty("position").GetString());
        // These are the literal values on the wire, "ramdom" included, so the spelling must match
        // what the server sends.
        Assert.Contains(entry.GetProperty("banner_rule").GetString(), new[] { "ramdom", "ordinal" });
        var ads = entry.GetProperty("ads").EnumerateArray().ToList();
        Assert.NotEmpty(ads);
        // Sorting first makes the served order irrelevant: what is fixed is three images and one
        // video.
        Assert.Equal(["image", "image", "image", "video"], ads.Select(a => a.GetProperty("icon_type").GetString()).Order());
        foreach (var ad in ads)
        {
            // Here weigh is text, while in the country records it is a number.
            AssertShape(ad, ("id", Number), ("url", Text), ("long_url", Text), ("icon", Text), ("weigh", Text), ("icon_type", Text));
            AssertInt32(ad, "id");
            Assert.NotEqual("", ad.GetProperty("long_url").GetString());
            // The icon's type decides how it is checked: the video is downloaded as an AVI, the
            // others as pictures.
            if (ad.GetProperty("icon_type").GetString() == "video") await AssertVideoAsync(ad.GetProperty("icon").GetString()!);
            else await AssertImageAsync(ad.GetProperty("icon").GetString()!);
        }
        var read = Envelope.Parse<ReqMutualPush>(placement.Text)!.data;
        Assert.Equal(ads.Count, read.list![0].ads!.Count);

        // Displays and taps are reported for the ids served.
        var id = ads[0].GetProperty("id").GetInt32();
        foreach (var kind in new[] { "show", "click" })
            AssertEnvelope(await Client.PostAsync("/api/extApi/new/mutualPushCount", user, Field.Num("mp_id", id), Field.Text("type", kind), Field.Num("num", 1)));

        // A placement the server does not have is no placement, not an error.
        var none = await Client.PostAsync("/api/extApi/new/mutualPush", user, Field.Text("position", "no_such_place"));
        Assert.Equal(0, none.Code);
        Assert.Empty(none.Data.GetProperty("list").EnumerateArray());
    }

    // Every path that acts for a player, with its transport and the fields the client sends.
    public static TheoryData<string, string, Field[]> PlayerPaths => new()
    {
        { "POST", "/api/extApi/sign/user/login", [] },
        { "POST", "/api/extApi/sign/user/data/change", ChangeFields("1", "increase") },
        { "GET", "/api/extApi/sign/user/data/query", [Field.Text("dataKey", "treePayPal")] },
        { "POST", "/api/extApi/new/sourceChannelsCount", [Field.Text("uniqueKey", "x")] },
        { "GET", "/api/extApi/h5/products", [Field.Text("dataKey", "treePayPal")] },
        { "GET", "/api/extApi/h5/countries", [] },
        { "POST", "/api/extApi/h5/withdraw", [Field.Num("productId", 1), Field.Num("countryId", 1), Field.Text("phone", "1"), Field.Text("email", "a@b.c")] },
        { "POST", "/api/extApi/h5/invite", [Field.Text("fromInviteCode", "ABCDEFGH")] },
        { "GET", "/api/extApi/h5/userInfo", [] },
        { "POST", "/api/extApi/new/mutualPushCount", [Field.Num("mp_id", 1), Field.Text("type", "show"), Field.Num("num", 1)] },
    };

    /// <summary>
    /// The refusal must come before any complaint about the fields, so product 1 or the invitation
    /// code ABCDEFGH need not exist. It arrives as HTTP 200 with code 10002 in the envelope, so a
    /// check of the HTTP status alone would take it for success.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlayerPaths))]
    public async Task PlayerPathsWithoutAKnownUserAreNotLoggedIn(string method, string path, Field[] fields)
    {
        foreach (var userId in new[] { null, "", "unknown-user-id" })
        {
            var reply = method == "GET" ? await Client.GetAsync(path, userId, fields) : await Client.PostAsync(path, userId, fields);
            // A single condition with its own message names the path and user id on failure, which
            // the loop would otherwise hide.
            Assert.True(reply.Status == HttpStatusCode.OK && reply.Code == 10002, $"{path} as \"{userId}\": {reply}");
            AssertRefusalTexts(reply);
        }
    }

    [Fact]
    public async Task RepeatedReadsAndRegistrationsAreAnswered()
    {
        // The game sends such pairs in one second; they carry the same signature and must both be answered.
        var user = await Client.RegisterAsync();
        // The four requests are built and signed once, before the loop, so the second round
        // repeats the first exactly, signature included. The query and products requests also
        // carry the same fields, so they can share a signature across two paths when built within
        // the same second.
        var query = HandSigner.Query(Client.Build(user, [Field.Text("dataKey", "treePayPal")]));
        var products = HandSigner.Query(Client.Build(user, [Field.Text("dataKey", "treePayPal")]));
        var ads = HandSigner.Json(Client.Build(user));
        var register = HandSigner.Json(Client.Build(null));
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(0, (await Client.GetRawAsync("/api/extApi/sign/user/data/query", query)).Code);
            Assert.Equal(0, (await Client.GetRawAsync("/api/extApi/h5/products", products)).Code);
            Assert.Equal(0, (await Client.PostRawAsync("/api/extApi/new/switchAds", ads)).Code);
            Assert.Equal(0, (await Client.PostRawAsync("/api/extApi/sign/register", register)).Code);
            // Unlike the others, the login is built and signed anew in each round.
            Assert.Equal(0, (await Client.PostRawAsync("/api/extApi/sign/user/login", HandSigner.Json(Client.Build(user)))).Code);
        }
    }

    /// <summary>
    /// Checks a successful reply from the outside in: HTTP status, media type, envelope members,
    /// then code 0. The data member must be an object, so null or a bare list fails even with code
    /// 0, and msgEn must hold text on success as well.
    /// </summary>
    internal static void AssertEnvelope(Reply reply)
    {
        Assert.True(reply.Status == HttpStatusCode.OK, $"HTTP {reply.Status}: {reply}");
        Assert.Equal("application/json", reply.MediaType);
        AssertShape(reply.Root, ("code", Number), ("msg", Text), ("msgEn", Text), ("data", Record));
        Assert.True(reply.Code == 0, reply.ToString());
        Assert.NotEqual("", reply.MsgEn);
    }

    /// <summary>Each named member is present with its JSON kind (<see cref="Flag"/> stands for either boolean).</summary>
    internal static void AssertShape(JsonElement element, params (string Name, JsonValueKind Kind)[] members)
    {
        // The kind is checked first because TryGetProperty throws on anything but an object, which
        // would hide the readable message.
        Assert.Equal(JsonValueKind.Object, element.ValueKind);
        foreach (var (name, kind) in members)
        {
            // Names are matched exactly, including case. Members that are not listed pass
            // unnoticed, so a caller that cares about extras has to compare the names itself.
            Assert.True(element.TryGetProperty(name, out var value), $"\"{name}\" is missing from {element.GetRawText()}");
            // JSON has separate kinds for true and false, so false is folded into True to let one
            // constant stand for both.
            var actual = value.ValueKind == JsonValueKind.False ? JsonValueKind.True : value.ValueKind;
            Assert.True(actual == kind, $"\"{name}\" is {value.ValueKind}, not {kind}, in {element.GetRawText()}");
        }
    }

    /// <summary>
    /// Fails for 1.5, for 5.0 and for 3000000000, all of which AssertShape would accept as numbers.
    /// GetProperty throws when the name is absent, so call it after AssertShape has shown that the
    /// members exist.
    /// </summary>
    private static void AssertInt32(JsonElement element, params string[] names)
    {
        foreach (var name in names)
            Assert.True(element.GetProperty(name).TryGetInt32(out _), $"\"{name}\" is not a 32-bit integer in {element.GetRawText()}");
    }

    private async Task AssertImageAsync(string url)
    {
        // The added slash makes the match end at the whole host and port; without it, a base
        // ending in port 500 would also match one in port 5000.
        Assert.StartsWith(server.BaseAddress + "/", url);
        using var response = await server.Http.GetAsync(url);
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{url}: HTTP {response.StatusCode}");
        var body = await response.Content.ReadAsByteArrayAsync();
        // The content is judged by its leading bytes rather than by its declared type. A body too
        // short to hold them simply does not match and fails with the message.
        Assert.True(body.AsSpan().StartsWith(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }) || body.AsSpan().StartsWith(new byte[] { 0xFF, 0xD8 }),
            $"{url} is not a PNG or JPEG picture");
    }

    /// <summary>A video the game can play: a Motion-JPEG AVI.</summary>
    private async Task AssertVideoAsync(string url)
    {
        Assert.StartsWith(server.BaseAddress + "/", url);
        using var response = await server.Http.GetAsync(url);
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{url}: HTTP {response.StatusCode}");
        Assert.Equal("video/x-msvideo", response.Content.Headers.ContentType?.MediaType);
        var body = await response.Content.ReadAsByteArrayAsync();
        // An AVI is a RIFF container: bytes 0 to 3 hold "RIFF", 4 to 7 a size, which is skipped,
        // and 8 to 11 "AVI " with its trailing space. A body under 12 bytes makes the slice throw,
        // which fails the test as well.
        Assert.True(body.AsSpan(0, 4).SequenceEqual("RIFF"u8) && body.AsSpan(8, 4).SequenceEqual("AVI "u8), $"{url} is not an AVI file");
        // IndexOf gives -1 when the codec mark is absent, and it cannot be 0 because "RIFF" stands
        // there.
        Assert.True(body.AsSpan().IndexOf("MJPG"u8) > 0, $"{url} is not Motion-JPEG");
    }
}
