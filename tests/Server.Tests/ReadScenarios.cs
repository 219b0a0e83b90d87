/*
 * Sends 200 mixed reads at once and checks that each asker gets the answer meant for it. Players
 * hold different balances and invitation codes, so a reply handed to the wrong request shows up as
 * a wrong value. A separate theory holds the text of Replies.OkValue to that of Replies.Ok, and
 * the two sealed classes run it all on SQLite and PostgreSQL.
 */
using TapTree.Server.Api;
using TapTree.Server.Protocol;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests;

/// <summary>Reads on the request path, which PostgreSQL answers in shared batches; run on each database.</summary>
public abstract class ReadScenarios(ServerFixture fixture)
{
    private RunningServer Server => fixture.Server;

    [SkippableFact]
    public async Task ConcurrentReadsEachGetTheirOwnPlayerAndBalance()
    {
        var client = Server.Client;
        var users = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => client.RegisterAsync()));
        for (var i = 0; i < users.Length; i++)
        {
            await Server.FundAsync(users[i], Keys.Tree, i + 0.25m);
            // Every other player never had an invitation balance: that one reads as 0.
            if (i % 2 == 0) await Server.FundAsync(users[i], Keys.Invite, 100 + i);
        }
        var codes = new Dictionary<string, string>();
        foreach (var user in users) codes[user] = (await Server.PlayerAsync(user)).InviteCode;

        // Queries of both keys, profiles (a player read without a balance) and unknown players, all at once.
        var asks = Enumerable.Range(0, 200).Select(i => (User: i % 7 == 6 ? "no-such-user-" + i : users[i % users.Length], Kind: i % 3)).ToArray();
        // For example, ask 4 reads player 4's invitation balance (104), ask 6 is an unknown user,
        // ask 7 reads player 7's missing invitation balance (0), and ask 8 reads player 8's
        // profile.
        var replies = await Task.WhenAll(asks.Select(a => a.Kind == 2
            ? client.GetTextAsync(WirePaths.UserInfo, client.Build(a.User, null))
            : client.GetTextAsync(WirePaths.DataQuery, client.Build(a.User, new RequestFields().Add("dataKey", a.Kind == 0 ? Keys.Tree : Keys.Invite)))));

        for (var i = 0; i < asks.Length; i++)
        {
            var (user, kind) = asks[i];
            var index = Array.IndexOf(users, user);
            // Unknown users are settled before the kind is looked at, so profile and balance reads
            // must refuse them alike.
            if (index < 0)
            {
                Assert.Equal(ReqCode.NotLoggedIn, WireClient.Parse<ReqSync>(replies[i]).code);
                continue;
            }
            if (kind == 2)
            {
                var info = WireClient.Parse<ReqUserInfo>(replies[i]);
                Assert.Equal((ReqCode.Success, codes[user]), (info.code, info.data.inviteCode));
                continue;
            }
            var expected = kind == 0 ? index + 0.25m : index % 2 == 0 ? 100 + index : 0;
            // The whole reply text is compared, so the envelope and the way the number is written
            // count too.
            Assert.Equal(Replies.OkValue(expected), replies[i]);
        }
    }

    [Theory]
    [InlineData("0")]
    [InlineData("0.25")]
    [InlineData("1000000000000")]
    [InlineData("0.000001")]
    [InlineData("123456.7")]
    public void QueryReplyIsWhatTheSerializerWrites(string amount)
    {
        // Going through micros and back gives the decimal the form FromMicros produces, whose
        // scale can affect the digits written.
        var value = Domain.Amounts.FromMicros(Domain.Amounts.ParseMicros(amount)!.Value);
        Assert.Equal(Replies.Ok(new QueryReply { value = value }), Replies.OkValue(value));
    }
}

public sealed class SqliteReadTests(SqliteFixture fixture) : ReadScenarios(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresReadTests(PostgresFixture fixture) : ReadScenarios(fixture), IClassFixture<PostgresFixture>;
