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

    // Past this size the writer waits for readers to leave the log so that it starts again from the
    // beginning; a log that only grows makes every later page lookup and commit slower.
    private const long MaxLogBytes = 32 * 1024 * 1024;
    private readonly string _logPath;
    private int _batches;
    private readonly Channel<IWrite> _queue = Channel.CreateUnbounded<IWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SqliteSession _session;
    private readonly Thread _thread;

    public SqliteWriter(string connectionString)
    {
        _session = SqliteSession.Open(connectionString);
        _logPath = _session.Connection.DataSource + "-wal";
        // Its own thread: between batches the writer must not wait its turn behind the requests
        // queued on the thread pool, which are the very ones waiting for it.
        _thread = new Thread(Loop) { IsBackground = true, Name = "SQLite writer" };
        _thread.Start();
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
            if (++_batches % 16 == 0) RestartLogIfLarge();
        }
    }

    private void RestartLogIfLarge()
    {
        try
        {
            if (!File.Exists(_logPath) || new FileInfo(_logPath).Length < MaxLogBytes) return;
            using var command = _session.Connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(RESTART)";
            command.ExecuteNonQuery();
        }
        catch (Microsoft.Data.Sqlite.SqliteException)
        {
            // Readers stayed too long: the next check tries again.
        }
    }

    // SQLite's calls complete synchronously, so waiting on each write here costs no thread.
    private void RunBatch(List<IWrite> batch)
    {
        Microsoft.Data.Sqlite.SqliteTransaction? transaction = null;
        try
        {
            transaction = _session.Connection.BeginTransaction(deferred: false);
            var session = new DbSession(_session.Command, transaction, StorageProvider.Sqlite);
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
