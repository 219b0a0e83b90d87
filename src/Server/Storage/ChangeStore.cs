namespace TapTree.Server.Storage;

/// <summary>
/// Where client changes are applied, one store per database, chosen when the database opens. A
/// batch is one atomic write that claims every signature, applies the changes in arrival order and
/// stores the refusals' replies. A signature that is already claimed, or that repeats inside the
/// batch, gets the first reply. The queue in front of it (ChangeBatcher) asks only how many batches
/// may run at once and how large one may be.
/// </summary>
internal abstract class ChangeStore
{
    /// <summary>How many batches may be on their way at once.</summary>
    public abstract int MaxRunning { get; }

    /// <summary>The most changes in one batch.</summary>
    public abstract int MaxBatch { get; }

    /// <summary>
    /// Applies the batch <paramref name="take"/> gives, called once, when the store is ready for it,
    /// and gives each change's reply in order. <paramref name="legacy"/> says whether old request_log
    /// records may still answer a claim.
    /// </summary>
    public abstract Task<ChangeReplies> ApplyAsync(Func<IReadOnlyList<(LedgerChange Change, Claim Claim)>> take, bool legacy, ChangeTerms terms);

    /// <summary>Inside a write, applies changes without claims in order, giving each one's code (0 for success).</summary>
    public abstract Task<int[]> ApplyAsync(DbSession session, IReadOnlyList<LedgerChange> changes, LedgerRule rule);

    // The first of several requests with one signature stands for them all: its owner.
    protected static (string?[] Replies, int[] FirstOf, List<int> Owners) Owners(IReadOnlyList<(LedgerChange Change, Claim Claim)> batch)
    {
        var first = new Dictionary<(long, string), int>();
        var firstOf = new int[batch.Count];
        for (var i = 0; i < batch.Count; i++) firstOf[i] = first.TryAdd((batch[i].Claim.AppId, batch[i].Claim.Sign), i) ? i : first[(batch[i].Claim.AppId, batch[i].Claim.Sign)];
        return (new string?[batch.Count], firstOf, [.. Enumerable.Range(0, batch.Count).Where(i => firstOf[i] == i)]);
    }

    protected static ChangeReplies Answers(string?[] replies, int[] firstOf, bool[] applied) => new([.. firstOf.Select(f => replies[f]!)], applied);

    protected static List<Claim> Claims(IReadOnlyList<(LedgerChange Change, Claim Claim)> batch, List<int> owners) => [.. owners.Select(i => batch[i].Claim)];

    // Owners whose request the old log answers get that reply and leave the batch.
    protected static void UseLegacyReplies(List<(long AppId, string Sign, string Reply)> found, IReadOnlyList<(LedgerChange Change, Claim Claim)> batch,
        List<int> owners, string?[] replies)
    {
        var old = found.ToDictionary(r => (r.AppId, r.Sign), r => r.Reply);
        foreach (var i in owners)
            if (old.TryGetValue((batch[i].Claim.AppId, batch[i].Claim.Sign), out var reply)) replies[i] = reply;
        owners.RemoveAll(i => replies[i] is not null);
    }
}

/// <summary>A batch's replies in order, and which of its changes this batch applied (not refused, not answered by an earlier claim).</summary>
internal sealed record ChangeReplies(string[] Replies, bool[] Applied)
{
    public static readonly ChangeReplies None = new([], []);
}
