using TapTree.Server.Storage;

namespace TapTree.Server.Domain;

/// <summary>
/// PostgreSQL: the logins' time stamps are written together. Every login that arrives while one
/// batch is being written goes into the next, one statement for all of them: a statement costs
/// this process far more than a row. One batch at a time, so that batches of this instance never
/// wait on each other's rows; a deadlock with another instance's batch is retried as any write is.
/// Each login is answered once its stamp is written, as if written alone.
/// </summary>
internal sealed class LoginStamps(Database database)
{
    private const int MaxBatch = 512;

    // A player logged in twice in a batch keeps the later time; a stamp never goes back.
    private const string Sql =
        "UPDATE players SET last_login_at = u.t FROM (SELECT id, max(t) AS t FROM unnest(@ids::bigint[], @ts::bigint[]) AS x (id, t) GROUP BY id) AS u " +
        "WHERE players.id = u.id AND (players.last_login_at IS NULL OR players.last_login_at < u.t)";

    private readonly Lock _gate = new();
    private readonly Queue<(long Player, long Now, TaskCompletionSource Done)> _pending = new();
    private bool _running;

    public Task RecordAsync(long playerId, long now)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        bool start;
        lock (_gate)
        {
            _pending.Enqueue((playerId, now, done));
            start = !_running;
            _running = true;
        }
        if (start) _ = Task.Run(PumpAsync);
        return done.Task;
    }

    private async Task PumpAsync()
    {
        while (true)
        {
            var batch = new List<(long Player, long Now, TaskCompletionSource Done)>();
            lock (_gate)
            {
                while (batch.Count < MaxBatch && _pending.TryDequeue(out var next)) batch.Add(next);
                if (batch.Count == 0)
                {
                    _running = false;
                    return;
                }
            }
            try
            {
                await database.WriteStatementAsync(s => s.ExecuteAsync(Sql,
                    ("ids", batch.Select(b => b.Player).ToArray()), ("ts", batch.Select(b => b.Now).ToArray())));
                foreach (var b in batch) b.Done.TrySetResult();
            }
            catch (Exception e)
            {
                foreach (var b in batch) b.Done.TrySetException(e);
            }
        }
    }
}
