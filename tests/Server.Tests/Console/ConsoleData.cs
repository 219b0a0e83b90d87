using TapTree.Server.Domain;
using TapTree.Server.Tests.Support;
using TapTree.Wire;

namespace TapTree.Server.Tests.Console;

/// <summary>A payout request made the way the game makes one.</summary>
public sealed record PendingPayout(string UserId, PlayerInfo Player, long PayoutId, decimal Cost, decimal BalanceBefore);

/// <summary>Players and payout requests made through the wire, as the game would, for the console to work on.</summary>
public static class ConsoleData
{
    /// <summary>Registers a player, gives it <paramref name="funds"/> of tree cash and withdraws the cheapest product.</summary>
    public static async Task<PendingPayout> PendingPayoutAsync(RunningServer server, string phone = "+1 555 0100", string email = "player@mail.example",
        string? deviceId = null, decimal funds = 25, int productIndex = 0)
    {
        var user = await server.Client.RegisterAsync(deviceId);
        var player = await server.FundAsync(user, Keys.Tree, funds);
        var product = (await server.Client.GetAsync<ReqProducts>(WirePaths.Products, user, new RequestFields().Add("dataKey", Keys.Tree))).data.list![productIndex];
        var country = (await server.Client.GetAsync<ReqCountries>(WirePaths.Countries, user)).data.list![0];
        var reply = await server.Client.PostAsync<ReqWithdraw>(WirePaths.Withdraw, user,
            new RequestFields().Add("productId", product.id).Add("countryId", country.id).Add("phone", phone).Add("email", email));
        Assert.Equal(ReqCode.Success, reply.code);
        var payout = (await server.Services.Payouts.ForPlayerAsync(player.Id)).First();
        return new PendingPayout(user, player, payout.Id, product.cost, funds);
    }

    /// <summary>The balance and the sum of the ledger of a value, which must always agree.</summary>
    public static async Task<decimal> BalanceMatchingLedgerAsync(RunningServer server, long playerId, string dataKey)
    {
        var balance = await server.Services.Ledger.BalanceAsync(playerId, dataKey);
        Assert.Equal(balance, await server.Services.Ledger.LedgerSumAsync(playerId, dataKey));
        return Amounts.FromMicros(balance);
    }
}
