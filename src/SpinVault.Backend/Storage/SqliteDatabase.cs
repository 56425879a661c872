using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace SpinVault.Backend.Storage;

/// <summary>
/// SQLite in WAL mode with one writer. Every write is queued to a single thread that owns the write
/// connection; it takes whatever is queued (up to a batch), runs each piece of work under its own
/// savepoint inside one IMMEDIATE transaction and commits once. Writes are therefore strictly one after
/// another (no lost updates, no busy retries between our own requests), a refused or failed piece of
/// work rolls back only itself, and the commit's sync to disk is shared by the whole batch, which is
/// what lets synchronous=FULL keep up with many clients. Reads use pooled connections and never wait
/// for the writer. Checkpoints (copying the log back into the database file, with its own syncs) run on
/// a thread of their own every few commits, so the writer never stops for one.
/// </summary>
internal sealed class SqliteDatabase : Database
{
    const int MaxBatch = 256;

    /// <summary>Commits between two checkpoints: a few hundred log pages, below SQLite's own default.</summary>
    const int CommitsPerCheckpoint = 16;

    readonly string connectionString;
    readonly SqliteConnection writeConnection;
    readonly BlockingCollection<WriteJob> queue = new();
    readonly Thread writer;
    readonly Thread checkpointer;
    readonly AutoResetEvent checkpointDue = new(false);
    volatile bool stopping;
    int commitsSinceCheckpoint;
    bool disposed;

    public SqliteDatabase(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new InvalidDataException($"the database folder {folder} cannot be made: {e.Message}", e);
            }
        }
        RefuseForeignFile(full);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();

        writeConnection = new SqliteConnection(connectionString);
        writeConnection.Open();
        Exec(writeConnection, "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000; PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit=67108864;");
        CommandCache.Attach(writeConnection);
        writer = new Thread(WriterLoop) { IsBackground = true, Name = "sqlite-writer" };
        checkpointer = new Thread(CheckpointLoop) { IsBackground = true, Name = "sqlite-checkpoint" };
    }

    static readonly byte[] SqliteHeader = "SQLite format 3\0"u8.ToArray();

    /// <summary>
    /// An existing file that is not a SQLite database (a typo in the path, another program's file) is
    /// refused rather than taken over: SQLite would make a database of a short file and lose it.
    /// </summary>
    static void RefuseForeignFile(string path)
    {
        if (Directory.Exists(path))
        {
            throw new InvalidDataException($"the database path {path} is a folder");
        }
        if (!File.Exists(path))
        {
            return;
        }
        using var file = File.OpenRead(path);
        if (file.Length == 0)
        {
            return;
        }
        var head = new byte[SqliteHeader.Length];
        if (file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) != head.Length || !head.AsSpan().SequenceEqual(SqliteHeader))
        {
            throw new InvalidDataException($"the database file {path} exists and is not a SQLite database");
        }
    }

    public override string Kind => "sqlite";

    public override string ForUpdate => "";

    public override Task MigrateAsync(CancellationToken ct)
    {
        using (var tx = writeConnection.BeginTransaction())
        {
            Exec(writeConnection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", tx);
            using var read = writeConnection.CreateCommand();
            read.Transaction = tx;
            read.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version";
            var current = Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            foreach (var (version, sql) in Migrations.Steps)
            {
                if (version <= current)
                {
                    continue;
                }
                Exec(writeConnection, Migrations.ForDialect(sql, postgres: false), tx);
                Exec(writeConnection, $"INSERT INTO schema_version (version) VALUES ({version})", tx);
            }
            tx.Commit();
        }
        if (!writer.IsAlive)
        {
            writer.Start();
            checkpointer.Start();
        }
        return Task.CompletedTask;
    }

    public override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await using var connection = new SqliteConnection(connectionString);
        connection.Open();
        return await work(connection).ConfigureAwait(false);
    }

    public override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        var job = new WriteJob<T>(work, ct);
        try
        {
            queue.Add(job, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteDatabase));
        }
        return job.Task;
    }

    void WriterLoop()
    {
        var batch = new List<WriteJob>(MaxBatch);
        foreach (var first in queue.GetConsumingEnumerable())
        {
            batch.Add(first);
            while (batch.Count < MaxBatch && queue.TryTake(out var next))
            {
                batch.Add(next);
            }
            RunBatch(batch);
            batch.Clear();
        }
    }

    void RunBatch(List<WriteJob> batch)
    {
        SqliteTransaction? tx = null;
        try
        {
            tx = writeConnection.BeginTransaction();
            foreach (var job in batch)
            {
                if (job.Cancellation.IsCancellationRequested)
                {
                    job.Error = new OperationCanceledException(job.Cancellation);
                    continue;
                }
                Savepoint(tx, "SAVEPOINT job");
                try
                {
                    job.Run(writeConnection, tx);
                    Savepoint(tx, "RELEASE job");
                }
                catch (Exception e)
                {
                    Savepoint(tx, "ROLLBACK TO job");
                    Savepoint(tx, "RELEASE job");
                    job.Error = e;
                }
            }
            tx.Commit();
            if (++commitsSinceCheckpoint >= CommitsPerCheckpoint)
            {
                commitsSinceCheckpoint = 0;
                checkpointDue.Set();
            }
        }
        catch (Exception e)
        {
            // The batch as a whole did not reach the disk: every job that thought it succeeded failed.
            try
            {
                tx?.Rollback();
            }
            catch (SqliteException)
            {
                // Already rolled back by SQLite itself.
            }
            foreach (var job in batch)
            {
                job.Error ??= e;
            }
        }
        finally
        {
            tx?.Dispose();
        }
        foreach (var job in batch)
        {
            job.Complete();
        }
    }

    /// <summary>
    /// Copies committed log pages into the database file on a connection of its own. A passive
    /// checkpoint never waits for the writer or the readers: what it cannot copy yet, the next one does.
    /// </summary>
    void CheckpointLoop()
    {
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        while (true)
        {
            checkpointDue.WaitOne();
            if (stopping)
            {
                return;
            }
            try
            {
                Exec(connection, "PRAGMA wal_checkpoint(PASSIVE);");
            }
            catch (SqliteException)
            {
                // Busy or interrupted: the log stays as it is until the next checkpoint.
            }
        }
    }

    void Savepoint(SqliteTransaction tx, string sql) => writeConnection.ExecuteAsync(tx, sql).GetAwaiter().GetResult();

    static void Exec(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public override ValueTask DisposeAsync()
    {
        if (disposed)
        {
            return ValueTask.CompletedTask;
        }
        disposed = true;
        queue.CompleteAdding();
        if (writer.IsAlive)
        {
            writer.Join();
        }
        stopping = true;
        checkpointDue.Set();
        if (checkpointer.IsAlive)
        {
            checkpointer.Join();
        }
        checkpointDue.Dispose();
        try
        {
            Exec(writeConnection, "PRAGMA wal_checkpoint(TRUNCATE);");
        }
        catch (SqliteException)
        {
            // A reader still holds the log; the next start checkpoints it.
        }
        CommandCache.For(writeConnection)?.Clear();
        writeConnection.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
        queue.Dispose();
        return ValueTask.CompletedTask;
    }

    abstract class WriteJob
    {
        public required CancellationToken Cancellation { get; init; }
        public Exception? Error { get; set; }
        public abstract void Run(SqliteConnection connection, SqliteTransaction tx);
        public abstract void Complete();
    }

    sealed class WriteJob<T> : WriteJob
    {
        readonly Func<DbConnection, DbTransaction, Task<T>> work;
        readonly TaskCompletionSource<T> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T? result;

        [System.Diagnostics.CodeAnalysis.SetsRequiredMembers]
        public WriteJob(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
        {
            this.work = work;
            Cancellation = ct;
        }

        public Task<T> Task => completion.Task;

        // Microsoft.Data.Sqlite runs its async calls synchronously, so the work's task is complete
        // when it returns; waiting on it here never blocks on anything but SQLite itself.
        public override void Run(SqliteConnection connection, SqliteTransaction tx) =>
            result = work(connection, tx).GetAwaiter().GetResult();

        public override void Complete()
        {
            if (Error is OperationCanceledException oce)
            {
                completion.TrySetCanceled(oce.CancellationToken);
            }
            else if (Error is not null)
            {
                completion.TrySetException(Error);
            }
            else
            {
                completion.TrySetResult(result!);
            }
        }
    }
}
