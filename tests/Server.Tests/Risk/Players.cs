/*
 * Plays one user of the game against a running server for the risk tests. JoinAsync is the way in:
 * it registers, logs in and looks up the database id, after which the player can earn with
 * LevelUpAsync and ask for payouts. Each player owns an HttpClient, because the address it claims
 * is a default header on that client.
 */
using System.Globalization;
using TapTree.Server.Domain;
using TapTree.Server.Domain.Risk;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests.Risk;

/// <summary>A player driven through the wire protocol from an address of its own.</summary>
public sealed class Player : IDisposable
{
    private readonly HttpClient _http;
    private readonly RunningServer _server;

    private Player(RunningServer server, string address)
    {
        _server = server;
        _http = new HttpClient { BaseAddress = new Uri(server.BaseAddress) };
        // Sent with each request, so the players of one test can appear to come from different
        // addresses or share one.
        _http.DefaultRequestHeaders.Add("X-Forwarded-For", address);
        Client = new WireClient(_http, server.Key, server.Secret);
    }

    public WireClient Client { get; }
    /// <summary>
    /// Empty, like the zero Id, until JoinAsync has filled it in; the constructor is private so
    /// that callers get a player that has joined.
    /// </summary>
    public string UserId { get; private set; } = "";
    public long Id { get; private set; }

    /// <summary>Registers (on <paramref name="deviceId"/> when given) and logs in (naming <paramref name="loginDevice"/> when given).</summary>
    public static async Task<Player> JoinAsync(RunningServer server, string address, string? deviceId = null, string? loginDevice = null)
    {
        var player = new Player(server, address);
        player.UserId = await player.Client.RegisterAsync(deviceId);
        var device = loginDevice is null ? null : new RequestFields().Add("uniqueId", loginDevice);
        Assert.Equal(ReqCode.Success, (await player.Client.PostAsync<ReqLogin>(WirePaths.Login, player.UserId, device)).code);
        // The numeric id is taken from the server object, while calls over the wire use UserId.
        player.Id = (await server.PlayerAsync(player.UserId)).Id;
        return player;
    }

    /// <summary>A fresh address in 10.0.0.0/8, unlike any other test's.</summary>
    public static string NewAddress() => string.Create(CultureInfo.InvariantCulture,
        $"10.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}");

    public static string NewMailbox(string name) => $"{name}.{Guid.NewGuid().ToString("N")[..8]}@mail.example";

    /// <summary>Tap level-up bonuses as the game sends them, one per level from <paramref name="firstLevel"/>, <paramref name="pause"/> apart.</summary>
    public async Task LevelUpAsync(int count, decimal each, TimeSpan pause, int firstLevel = 1)
    {
        for (var level = firstLevel; level < firstLevel + count; level++)
        {
            // Level 1 gives 0.2 and level 9 gives 1.0, since decimal keeps the trailing zero. The
            // invariant culture keeps the point from turning into a comma.
            var tag = EarningsRules.TapLevelUpPrefix + (0.1m * (level + 1)).ToString(CultureInfo.InvariantCulture);
            var reply = await Client.ChangeAsync(UserId, Keys.Tree, (float)each, tag);
            // A reply of RequestTooFast passes too, so count is the number of bonuses sent, not
            // necessarily credited.
            Assert.True(reply.code is ReqCode.Success or ReqCode.RequestTooFast, $"{reply.code} {reply.msgEn}");
            if (pause > TimeSpan.Zero) await Task.Delay(pause);
        }
    }

    /// <summary>
    /// Returns the reply unchecked so that a test can examine a refusal; WithdrawAsync instead
    /// fails on anything but success.
    /// </summary>
    public Task<ReqContainer<ReqWithdraw>> TryWithdrawAsync(string dataKey, string phone, string email, int productIndex = 0) =>
        WithdrawWithAsync(dataKey, phone, email, productIndex);

    /// <summary>Requests the cheapest product of a value and returns the new payout's id.</summary>
    public async Task<long> WithdrawAsync(string email, string phone = "", string dataKey = Keys.Tree)
    {
        var reply = await WithdrawWithAsync(dataKey, phone, email, 0);
        Assert.True(reply.code == ReqCode.Success, $"{reply.code} {reply.msgEn}");
        // Relies on ForPlayerAsync listing the newest payout first.
        return (await _server.Services.Payouts.ForPlayerAsync(Id)).First().Id;
    }

    private async Task<ReqContainer<ReqWithdraw>> WithdrawWithAsync(string dataKey, string phone, string email, int productIndex)
    {
        // The index follows the server's product order, so 0 is the cheapest only while the list
        // starts with it.
        var product = (await Client.GetAsync<ReqProducts>(WirePaths.Products, UserId, new RequestFields().Add("dataKey", dataKey))).data.list![productIndex];
        return await Client.PostAsync<ReqWithdraw>(WirePaths.Withdraw, UserId,
            new RequestFields().Add("productId", product.id).Add("countryId", -1).Add("phone", phone).Add("email", email));
    }

    /// <summary>
    /// Client sends through this HttpClient and cannot be used afterwards; the server belongs to
    /// the caller and keeps running.
    /// </summary>
    public void Dispose() => _http.Dispose();
}
