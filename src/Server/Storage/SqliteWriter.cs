using System.Threading.Channels;

namespace TapTree.Server.Storage;

/// <summary>
/// SQLite admits one writer at a time, so this process writes through one connection and commits
/// the writes that queue up meanwhile together (group commit). Each write runs in its own savepoint:
/// a write that fails is rolled back alone, and the others still commit. Other processes on the same
/// file are kept apart by SQLite's own lock and busy timeout.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    private const int MaxBatch = 512;

    // Past this size the writer tries to start the log again from its beginning: a log that only
    // grows makes every later page lookup and commit slower. The copying into the database is done
    // beside the writer (see Database); the writer only asks for the restart, without waiting for
    // readers: when one is still in the log it tries again a few batches later.
    private const long MaxLogFrames = 4096;
    private long _logFrames;
    private int _batches;
    private readonly Channel<IWrite> _queue = Channel.CreateUnbounded<IWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SqliteSession _session;
    private readonly Thread _thread;

    private readonly ChangeStore _changes;

    public SqliteWriter(string connectionString, ChangeStore changes)
    {
        _changes = changes;
        _session = SqliteSession.Open(connectionString);
        // Statement journals and sorts of multi-row statements in memory: no temporary file per batch.
        using (var pragma = _session.Connection.CreateCommand())
        {
            pragma.CommandText = "PRAGMA temp_store=MEMORY;";
            pragma.ExecuteNonQuery();
        }
        // Its own thread: between batches the writer must not wait its turn behind the requests
        // queued on the thread pool, which are the very ones waiting for it.
        _thread = new Thread(Loop) { IsBackground = true, Name = "SQLite writer" };
        _thread.Start();
    }

    /// <summary>The log's length in pages, as the last checkpoint found it.</summary>
    public long LogFrames
    {
        set => Volatile.Write(ref _logFrames, value);
    }

    /// <summary>Queues a write; <paramref name="atomic"/> false skips the savepoint of a single statement, which SQLite applies whole anyway.</summary>
    public Task<T> WriteAsync<T>(Func<DbSession, Task<T>> work, bool atomic)
    {
        var write = new Write<T>(work, atomic);
        if (!_queue.Writer.TryWrite(write)) throw new ObjectDisposedException(nameof(SqliteWriter));
        return write.Completion.Task;
    }

    public ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        _thread.Join();
        _session.Dispose();
        return ValueTask.CompletedTask;
    }

    private void Loop()
    {
        var batch = new List<IWrite>(MaxBatch);
        while (_queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var write)) batch.Add(write);
            RunBatch(batch);
            batch.Clear();
            if (++_batches % 4 == 0) RestartLogIfLarge();
        }
    }

    private void RestartLogIfLarge()
    {
        if (Volatile.Read(ref _logFrames) < MaxLogFrames) return;
        try
        {
            using var command = _session.Connection.CreateCommand();
            command.CommandText = "PRAGMA busy_timeout=0; PRAGMA wal_checkpoint(RESTART);";
            using var reader = command.ExecuteReader();
            if (reader.NextResult() && reader.Read() && reader.GetInt64(0) == 0) LogFrames = 0;
        }
        catch (Microsoft.Data.Sqlite.SqliteException)
        {
            // A reader is still in the log: a later check tries again.
        }
        finally
        {
            using var restore = _session.Connection.CreateCommand();
            restore.CommandText = "PRAGMA busy_timeout=10000;";
            restore.ExecuteNonQuery();
        }
    }

    // SQLite's calls complete synchronously, so waiting on each write here costs no thread.
    private void RunBatch(List<IWrite> batch)
    {
        Microsoft.Data.Sqlite.SqliteTransaction? transaction = null;
        try
        {
            transaction = _session.Connection.BeginTransaction(deferred: false);
            var session = new DbSession(_session.Command, transaction, StorageProvider.Sqlite, _changes) { Writer = _session };
            foreach (var write in batch) write.RunAsync(session).GetAwaiter().GetResult();
            transaction.Commit();
            foreach (var write in batch) write.Complete();
        }
        catch (Exception e)
        {
            try { transaction?.Rollback(); } catch (Exception) { /* the connection reports the first error */ }
            foreach (var write in batch) write.Fail(e);
        }
        finally
        {
            transaction?.Dispose();
        }
    }

    private interface IWrite
    {
        Task RunAsync(DbSession session);

        void Complete();

        void Fail(Exception error);
    }

    private sealed class Write<T>(Func<DbSession, Task<T>> work, bool atomic) : IWrite
    {
        private T? _result;
        private Exception? _error;

        public TaskCompletionSource<T> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task RunAsync(DbSession session)
        {
            if (atomic) await session.SavepointAsync("write");
            try
            {
                _result = await work(session);
                if (atomic) await session.ExecuteAsync("RELEASE SAVEPOINT write");
            }
            catch (Exception e)
            {
                _error = e;
                if (atomic) await session.RollbackToSavepointAsync("write");
            }
        }

        public void Complete()
        {
            if (_error is not null) Completion.TrySetException(_error);
            else Completion.TrySetResult(_result!);
        }

        public void Fail(Exception error) => Completion.TrySetException(error);
    }
}
