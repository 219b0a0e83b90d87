/*
 * Turns name and value pairs from the command line into the settings of a load run. Parse first
 * gathers the pairs, then looks up each setting with its default, so pairs may come in any order
 * and unknown names have no effect.
 */
using System.Globalization;

namespace TapTree.Server.Load;

/// <summary>Command line of the load tool; every figure is bounded so a run always ends.</summary>
internal sealed record LoadOptions(int Clients, int Seconds, int Warmup, string[] Providers, string? Postgres, string[] Phases,
    string? Rolling = null, int Instances = 3)
{
    public const int MaxClients = 1024;
    public const int MaxSeconds = 60;
    public static readonly string[] AllPhases = ["register", "login", "query", "change"];

    public static LoadOptions Parse(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // A repeated name keeps its last value, and a trailing name without a value is dropped.
        for (var i = 0; i + 1 < args.Length; i += 2) values[args[i].TrimStart('-')] = args[i + 1];
        // Clamping follows parsing: clients 5000 becomes 1024 and seconds 0 becomes 1, while text
        // that is no integer throws.
        int Int(string name, int fallback, int max) =>
            Math.Clamp(values.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback, 1, max);
        var providers = (values.GetValueOrDefault("provider") ?? "both") switch
        {
            "both" => new[] { "sqlite", "postgres" },
            var one => [one],
        };
        // The baseline always runs: every other phase is reported as a share of it.
        var phases = (values.GetValueOrDefault("phases") ?? string.Join(',', AllPhases)).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The comparison is case-sensitive, so "Login" is rejected although option names ignore
        // case.
        if (phases.Except(AllPhases).FirstOrDefault() is { } unknown)
            throw new ArgumentException($"Unknown phase {unknown}; the phases are {string.Join(", ", AllPhases)}.");
        return new LoadOptions(Int("clients", 256, MaxClients), Int("seconds", 10, MaxSeconds), Int("warmup", 2, MaxSeconds), providers,
            values.GetValueOrDefault("pg") ?? Environment.GetEnvironmentVariable("TAPTREE_TEST_PG"), phases,
            values.GetValueOrDefault("rolling"), Int("instances", 3, 8));
    }
}
