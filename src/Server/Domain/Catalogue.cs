using System.Data.Common;
using TapTree.Server.Storage;

namespace TapTree.Server.Domain;

/// <summary>A payout product: what a data key's value buys. <see cref="Cost"/> is in whole units of that value.</summary>
public sealed record ProductInfo(long Id, long AppId, string DataKey, string Name, int Channel, string Img, long Cost, long SortOrder, bool Enabled);

/// <summary>A country of residence offered for payouts.</summary>
public sealed record CountryInfo(long Id, long AppId, string Name, string Abbr, string Img, long Weigh, bool Enabled, long CreatedAt, long UpdatedAt);

/// <summary>What removing a product or country did: payout requests keep what they name, so those are only switched off.</summary>
public enum Removal { Missing, Deleted, SwitchedOff }

/// <summary>The payout catalogue and the countries of an app.</summary>
public sealed class Catalogue(Database database)
{
    private const string ProductColumns = "id, app_id, data_key, name, channel, img, cost, sort_order, enabled";
    private const string CountryColumns = "id, app_id, name, abbr, img, weigh, enabled, created_at, updated_at";

    /// <summary>The products of one data key in catalogue order (disabled ones only when asked for).</summary>
    public Task<List<ProductInfo>> ProductsAsync(long appId, string dataKey, bool includeDisabled = false) => database.ReadAsync(s => s.QueryAsync(
        $"SELECT {ProductColumns} FROM products WHERE app_id = @a AND data_key = @k AND (enabled = 1 OR @all = 1) ORDER BY sort_order, id",
        ReadProduct, ("a", appId), ("k", dataKey), ("all", includeDisabled ? 1L : 0L)));

    internal static Task<ProductInfo?> FindProductAsync(DbSession session, long appId, long productId) => session.QuerySingleAsync(
        $"SELECT {ProductColumns} FROM products WHERE app_id = @a AND id = @id AND enabled = 1", ReadProduct, ("a", appId), ("id", productId));

    /// <summary>Adds a product (Id 0) or replaces one; returns its id.</summary>
    public Task<long> SaveProductAsync(ProductInfo product) => database.WriteAsync(async s =>
    {
        (string, object?)[] args =
        [
            ("a", product.AppId), ("k", product.DataKey), ("n", product.Name), ("c", (long)product.Channel), ("i", product.Img),
            ("cost", product.Cost), ("o", product.SortOrder), ("e", product.Enabled ? 1L : 0L), ("id", product.Id),
        ];
        if (product.Id == 0)
            return await s.ScalarAsync<long>(
                "INSERT INTO products (app_id, data_key, name, channel, img, cost, sort_order, enabled) VALUES (@a, @k, @n, @c, @i, @cost, @o, @e) RETURNING id", args);
        await s.ExecuteAsync(
            "UPDATE products SET data_key = @k, name = @n, channel = @c, img = @i, cost = @cost, sort_order = @o, enabled = @e WHERE id = @id AND app_id = @a", args);
        return product.Id;
    });

    /// <summary>The countries in the order the client shows them: highest weight first.</summary>
    public Task<List<CountryInfo>> CountriesAsync(long appId, bool includeDisabled = false) => database.ReadAsync(s => s.QueryAsync(
        $"SELECT {CountryColumns} FROM countries WHERE app_id = @a AND (enabled = 1 OR @all = 1) ORDER BY weigh DESC, id",
        ReadCountry, ("a", appId), ("all", includeDisabled ? 1L : 0L)));

    internal static async Task<bool> CountryExistsAsync(DbSession session, long appId, long countryId) =>
        await session.ScalarAsync<long?>("SELECT id FROM countries WHERE app_id = @a AND id = @id AND enabled = 1", ("a", appId), ("id", countryId)) is not null;

    /// <summary>Adds a country (Id 0) or replaces one; returns its id.</summary>
    public Task<long> SaveCountryAsync(CountryInfo country, long now) => database.WriteAsync(async s =>
    {
        (string, object?)[] args =
        [
            ("a", country.AppId), ("n", country.Name), ("b", country.Abbr), ("i", country.Img), ("w", country.Weigh),
            ("e", country.Enabled ? 1L : 0L), ("t", now), ("id", country.Id),
        ];
        if (country.Id == 0)
            return await s.ScalarAsync<long>(
                "INSERT INTO countries (app_id, name, abbr, img, weigh, enabled, created_at, updated_at) VALUES (@a, @n, @b, @i, @w, @e, @t, @t) RETURNING id", args);
        await s.ExecuteAsync(
            "UPDATE countries SET name = @n, abbr = @b, img = @i, weigh = @w, enabled = @e, updated_at = @t WHERE id = @id AND app_id = @a", args);
        return country.Id;
    });

    /// <summary>A product of the app, on or off, or null.</summary>
    public Task<ProductInfo?> GetProductAsync(long appId, long productId) => database.ReadAsync(s => s.QuerySingleAsync(
        $"SELECT {ProductColumns} FROM products WHERE app_id = @a AND id = @id", ReadProduct, ("a", appId), ("id", productId)));

    /// <summary>A country of the app, on or off, or null.</summary>
    public Task<CountryInfo?> GetCountryAsync(long appId, long countryId) => database.ReadAsync(s => s.QuerySingleAsync(
        $"SELECT {CountryColumns} FROM countries WHERE app_id = @a AND id = @id", ReadCountry, ("a", appId), ("id", countryId)));

    /// <summary>Deletes a product no payout request names; one that is named is switched off instead.</summary>
    public Task<Removal> RemoveProductAsync(long appId, long productId) => RemoveAsync("products", "product_id", appId, productId);

    /// <summary>Deletes a country no payout request names; one that is named is switched off instead.</summary>
    public Task<Removal> RemoveCountryAsync(long appId, long countryId) => RemoveAsync("countries", "country_id", appId, countryId);

    // The check and the change in one write transaction, so a payout request made meanwhile is not orphaned.
    private Task<Removal> RemoveAsync(string table, string payoutColumn, long appId, long id) => database.WriteAsync(async s =>
    {
        if (await s.ScalarAsync<long?>($"SELECT id FROM {table} WHERE app_id = @a AND id = @id", ("a", appId), ("id", id)) is null) return Removal.Missing;
        var named = await s.ScalarAsync<long?>($"SELECT id FROM payouts WHERE app_id = @a AND {payoutColumn} = @id LIMIT 1", ("a", appId), ("id", id));
        if (named is not null)
        {
            await s.ExecuteAsync($"UPDATE {table} SET enabled = 0 WHERE app_id = @a AND id = @id", ("a", appId), ("id", id));
            return Removal.SwitchedOff;
        }
        await s.ExecuteAsync($"DELETE FROM {table} WHERE app_id = @a AND id = @id", ("a", appId), ("id", id));
        return Removal.Deleted;
    });

    private static ProductInfo ReadProduct(DbDataReader r) =>
        new(r.Long(0), r.Long(1), r.GetString(2), r.GetString(3), (int)r.Long(4), r.GetString(5), r.Long(6), r.Long(7), r.Flag(8));

    private static CountryInfo ReadCountry(DbDataReader r) =>
        new(r.Long(0), r.Long(1), r.GetString(2), r.GetString(3), r.GetString(4), r.Long(5), r.Flag(6), r.Long(7), r.Long(8));
}
