using Microsoft.Data.Sqlite;
using Orleans.Serialization;
using Orleans.Storage;

namespace Vemo.GameServer.Storage;

/// <summary>
/// Grain state in one SQLite file: a row per grain and state name holding the serialized state and an etag, so a
/// write over a state changed elsewhere fails instead of losing it. Statements are parameterized; keys never become SQL.
/// One connection serves every grain, one statement at a time: SQLite has one writer anyway, and waiting on our own
/// lock is far shorter than the driver's back-off on a busy database.
/// </summary>
public sealed class SqliteGrainStorage : IGrainStorage, IDisposable
{
    private readonly Serializer _serializer;
    private readonly SqliteConnection _connection;
    // Held for each statement on _connection, by whichever grain's storage call runs it.
    private readonly SemaphoreSlim _gate = new(1, 1);

    public SqliteGrainStorage(string databasePath, Serializer serializer)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        _serializer = serializer;
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString());
        _connection.Open();
        using var create = _connection.CreateCommand();
        // WAL with normal syncing: a write survives the process ending at once; only an OS crash may lose the last few.
        create.CommandText = """
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = NORMAL;
            CREATE TABLE IF NOT EXISTS grain_state (
                state_name TEXT NOT NULL, grain_id TEXT NOT NULL, etag TEXT NOT NULL, data BLOB NOT NULL,
                PRIMARY KEY (state_name, grain_id));
            """;
        create.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _connection.Dispose();
        _gate.Dispose();
    }

    public async Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        await _gate.WaitAsync();
        try
        {
            await ReadAsync(stateName, grainId, grainState);
        }
        finally
        {
            _gate.Release();
        }
    }

    public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var data = _serializer.SerializeToArray(grainState.State);
        await _gate.WaitAsync();
        try
        {
            await WriteAsync(stateName, grainId, grainState, data);
        }
        finally
        {
            _gate.Release();
        }
    }

    public async Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        await _gate.WaitAsync();
        try
        {
            await using var delete = _connection.CreateCommand();
            delete.CommandText = "DELETE FROM grain_state WHERE state_name = $name AND grain_id = $id";
            delete.Parameters.AddWithValue("$name", stateName);
            delete.Parameters.AddWithValue("$id", grainId.ToString());
            await delete.ExecuteNonQueryAsync();
        }
        finally
        {
            _gate.Release();
        }
        grainState.ETag = null;
        grainState.RecordExists = false;
    }

    private async Task ReadAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        await using var read = _connection.CreateCommand();
        read.CommandText = "SELECT etag, data FROM grain_state WHERE state_name = $name AND grain_id = $id";
        read.Parameters.AddWithValue("$name", stateName);
        read.Parameters.AddWithValue("$id", grainId.ToString());
        await using var row = await read.ExecuteReaderAsync();
        if (!await row.ReadAsync())
        {
            grainState.RecordExists = false;
            grainState.ETag = null;
            return;
        }
        grainState.ETag = row.GetString(0);
        grainState.State = _serializer.Deserialize<T>((byte[])row.GetValue(1));
        grainState.RecordExists = true;
    }

    private async Task WriteAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState, byte[] data)
    {
        var etag = Guid.NewGuid().ToString("N");
        await using var write = _connection.CreateCommand();
        write.CommandText = grainState.ETag is null
            ? "INSERT INTO grain_state (state_name, grain_id, etag, data) VALUES ($name, $id, $etag, $data) ON CONFLICT DO NOTHING"
            : "UPDATE grain_state SET etag = $etag, data = $data WHERE state_name = $name AND grain_id = $id AND etag = $expected";
        write.Parameters.AddWithValue("$name", stateName);
        write.Parameters.AddWithValue("$id", grainId.ToString());
        write.Parameters.AddWithValue("$etag", etag);
        write.Parameters.AddWithValue("$data", data);
        write.Parameters.AddWithValue("$expected", (object?)grainState.ETag ?? DBNull.Value);
        if (await write.ExecuteNonQueryAsync() != 1)
            throw new InconsistentStateException($"the {stateName} state of {grainId} changed in storage since it was read", grainState.ETag, "unknown");
        grainState.ETag = etag;
        grainState.RecordExists = true;
    }
}
