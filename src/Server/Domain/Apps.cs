using System.Collections.Concurrent;
using System.Data.Common;
using TapTree.Server.Storage;

namespace TapTree.Server.Domain;

/// <summary>
/// Apps and their settings. Lookups by key are cached for one second: settings changed through
/// another instance take effect within two seconds (one refresh per key runs at a time; requests that
/// arrive meanwhile keep the value of the second before), changes made here at once.
/// </summary>
public sealed class Apps(Database database, TimeProvider clock)
{
    private const string Columns =
        "id, app_key, app_secret, name, is_default, force_version, update_url, invite_reward, fill_invite_reward, invite_url, " +
        "invite_data_key, ads_config, requests_per_second, max_change, daily_key_cap, daily_source_cap, daily_withdraws, created_at, updated_at";

    private static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(1);
    private readonly ConcurrentDictionary<string, Cached> _byKey = new(StringComparer.Ordinal);
    private int _generation;

    /// <summary>The app with this key, or null.</summary>
    public async ValueTask<AppInfo?> FindByKeyAsync(string key)
    {
        var now = clock.GetUtcNow();
        if (_byKey.TryGetValue(key, out var cached))
        {
            if (cached.Until > now) return cached.App;
            // Not every request at the expiry: one refreshes while the others answer with what is here,
            // as long as it is no older than one more period.
            if (Interlocked.Exchange(ref cached.Refreshing, 1) == 1 && cached.Until + CacheFor > now) return cached.App;
        }
        return await LoadByKeyAsync(key, now, cached);
    }

    private async Task<AppInfo?> LoadByKeyAsync(string key, DateTimeOffset now, Cached? replaced)
    {
        var generation = Volatile.Read(ref _generation);
        AppInfo? app;
        try
        {
            app = await database.ReadAsync(s => LoadAsync(s, "app_key = @k", ("k", key)));
        }
        catch
        {
            if (replaced is not null) Volatile.Write(ref replaced.Refreshing, 0);
            throw;
        }
        // A change made here meanwhile cleared the cache: what was read may predate it, so it is not kept.
        if (generation != Volatile.Read(ref _generation)) return app;
        // Only real apps are kept: caching misses would let random keys grow the cache without bound.
        if (app != null) _byKey[key] = new Cached(app, now + CacheFor);
        else _byKey.TryRemove(key, out _);
        return app;
    }

    public Task<AppInfo?> GetAsync(long id) => database.ReadAsync(s => LoadAsync(s, "id = @id", ("id", id)));

    /// <summary>The app seeded at first start.</summary>
    public async Task<AppInfo> GetDefaultAsync() =>
        await database.ReadAsync(s => LoadAsync(s, "is_default = 1")) ?? throw new InvalidOperationException("No default app.");

    public async Task<IReadOnlyList<AppInfo>> ListAsync()
    {
        var ids = await database.ReadAsync(s => s.QueryAsync("SELECT id FROM apps ORDER BY id", r => r.Long(0)));
        var apps = new List<AppInfo>();
        foreach (var id in ids) apps.Add((await GetAsync(id))!);
        return apps;
    }

    /// <summary>Applies setting changes; an invalid value (negative amount, unreadable ads JSON) throws <see cref="ArgumentException"/>.</summary>
    public async Task<AppInfo> UpdateAsync(long id, AppSettingsUpdate update)
    {
        Validate(update);
        var sets = new List<string>();
        var args = new List<(string, object?)> { ("id", id), ("t", clock.Now()) };
        void Set(string column, object? value)
        {
            if (value is null) return;
            sets.Add($"{column} = @{column}");
            args.Add((column, value));
        }
        Set("name", update.Name);
        Set("force_version", update.ForceVersion);
        Set("update_url", update.UpdateUrl);
        Set("invite_reward", Micros(update.InviteReward));
        Set("fill_invite_reward", Micros(update.FillInviteReward));
        Set("invite_url", update.InviteUrl);
        Set("ads_config", update.AdsConfig);
        Set("requests_per_second", update.RequestsPerSecond);
        Set("max_change", Micros(update.MaxChange));
        Set("daily_key_cap", Micros(update.DailyKeyCap));
        Set("daily_source_cap", Micros(update.DailySourceCap));
        Set("daily_withdraws", update.DailyWithdraws);
        sets.Add("updated_at = @t");
        var changed = await database.WriteAsync(s => s.ExecuteAsync($"UPDATE apps SET {string.Join(", ", sets)} WHERE id = @id", [.. args]));
        if (changed == 0) throw new ArgumentException($"No app {id}.", nameof(id));
        Forget();
        return (await GetAsync(id))!;
    }

    /// <summary>Replaces an app's key and secret (the old ones stop working at once here, within a second elsewhere).</summary>
    public async Task SetCredentialsAsync(long id, string key, string secret)
    {
        if (string.IsNullOrWhiteSpace(key) || string.IsNullOrWhiteSpace(secret)) throw new ArgumentException("Key and secret must not be empty.");
        await database.WriteAsync(s => s.ExecuteAsync("UPDATE apps SET app_key = @k, app_secret = @s, updated_at = @t WHERE id = @id",
            ("k", key), ("s", secret), ("t", clock.Now()), ("id", id)));
        Forget();
    }

    /// <summary>How old the oldest cached settings are; null when none are cached.</summary>
    internal TimeSpan? OldestCacheAge()
    {
        var now = clock.GetUtcNow();
        TimeSpan? oldest = null;
        foreach (var cached in _byKey.Values)
            if (now - (cached.Until - CacheFor) is var age && (oldest is null || age > oldest)) oldest = age;
        return oldest;
    }

    private void Forget()
    {
        Interlocked.Increment(ref _generation);
        _byKey.Clear();
    }

    private sealed class Cached(AppInfo app, DateTimeOffset until)
    {
        public AppInfo App { get; } = app;
        public DateTimeOffset Until { get; } = until;

        /// <summary>1 while one request refreshes this entry.</summary>
        public int Refreshing;
    }

    internal static async Task<AppInfo?> LoadAsync(DbSession session, string where, params (string, object?)[] args)
    {
        var app = await session.QuerySingleAsync($"SELECT {Columns} FROM apps WHERE {where}", Read, args);
        if (app is null) return null;
        var keys = await session.QueryAsync("SELECT id, data_key, name, img FROM data_keys WHERE app_id = @a ORDER BY id",
            r => new DataKeyInfo(r.Long(0), r.GetString(1), r.GetString(2), r.GetString(3)), ("a", app.Id));
        return new AppInfo
        {
            Id = app.Id, Key = app.Key, Secret = app.Secret, Name = app.Name, IsDefault = app.IsDefault, ForceVersion = app.ForceVersion,
            UpdateUrl = app.UpdateUrl, InviteReward = app.InviteReward, FillInviteReward = app.FillInviteReward, InviteUrl = app.InviteUrl,
            InviteDataKey = app.InviteDataKey, AdsConfig = app.AdsConfig, Limits = app.Limits, DataKeys = keys,
            CreatedAt = app.CreatedAt, UpdatedAt = app.UpdatedAt,
        };
    }

    private static AppInfo Read(DbDataReader r) => new()
    {
        Id = r.Long(0), Key = r.GetString(1), Secret = r.GetString(2), Name = r.GetString(3), IsDefault = r.Flag(4),
        ForceVersion = r.Text(5), UpdateUrl = r.Text(6), InviteReward = r.Long(7), FillInviteReward = r.Long(8), InviteUrl = r.Text(9),
        InviteDataKey = r.GetString(10), AdsConfig = r.GetString(11),
        Limits = new AppLimits(r.Long(12), r.Long(13), r.Long(14), r.Long(15), r.Long(16)),
        DataKeys = [], CreatedAt = r.Long(17), UpdatedAt = r.Long(18),
    };

    private static long? Micros(decimal? amount) => amount is { } value ? Amounts.ToMicros(value) : null;

    private static void Validate(AppSettingsUpdate update)
    {
        foreach (var amount in new[] { update.InviteReward, update.FillInviteReward, update.MaxChange, update.DailyKeyCap, update.DailySourceCap })
            if (amount is < 0 or > Amounts.Max || (amount is { } a && decimal.Round(a, 6) != a))
                throw new ArgumentException("Amounts must lie between 0 and 10^12 with at most six decimals.");
        if (update.RequestsPerSecond is < 1 || update.DailyWithdraws is < 0) throw new ArgumentException("Limits must be positive.");
        if (update.AdsConfig is { } ads) ValidateAds(ads);
    }

    private static void ValidateAds(string json) => AdsConfiguration.Validate(AdsConfiguration.Parse(json));
}
