using Microsoft.Data.Sqlite;
using Orleans.Serialization;
using Orleans.Storage;

namespace Vemo.GameServer.Storage;

/// <summary>
/// Grain state in one SQLite file: a row per grain and state name holding the serialized state and an etag, so a
/// write over a state changed elsewhere fails instead of losing it. Statements are parameterized; keys never become SQL.
/// </summary>
public sealed class SqliteGrainStorage : IGrainStorage
{
    private readonly string _connectionString;
    private readonly Serializer _serializer;

    public SqliteGrainStorage(string databasePath, Serializer serializer)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        _connectionString = new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = true }.ToString();
        _serializer = serializer;
        using var connection = Open();
        using var create = connection.CreateCommand();
        create.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS grain_state (
                state_name TEXT NOT NULL, grain_id TEXT NOT NULL, etag TEXT NOT NULL, data BLOB NOT NULL,
                PRIMARY KEY (state_name, grain_id));
            """;
        create.ExecuteNonQuery();
    }

    public async Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        await using var connection = Open();
        await using var read = connection.CreateCommand();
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

    public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var etag = Guid.NewGuid().ToString("N");
        await using var connection = Open();
        await using var write = connection.CreateCommand();
        write.CommandText = grainState.ETag is null
            ? "INSERT INTO grain_state (state_name, grain_id, etag, data) VALUES ($name, $id, $etag, $data) ON CONFLICT DO NOTHING"
            : "UPDATE grain_state SET etag = $etag, data = $data WHERE state_name = $name AND grain_id = $id AND etag = $expected";
        write.Parameters.AddWithValue("$name", stateName);
        write.Parameters.AddWithValue("$id", grainId.ToString());
        write.Parameters.AddWithValue("$etag", etag);
        write.Parameters.AddWithValue("$data", _serializer.SerializeToArray(grainState.State));
        write.Parameters.AddWithValue("$expected", (object?)grainState.ETag ?? DBNull.Value);
        if (await write.ExecuteNonQueryAsync() != 1)
            throw new InconsistentStateException($"the {stateName} state of {grainId} changed in storage since it was read", grainState.ETag, "unknown");
        grainState.ETag = etag;
        grainState.RecordExists = true;
    }

    public async Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        await using var connection = Open();
        await using var delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM grain_state WHERE state_name = $name AND grain_id = $id";
        delete.Parameters.AddWithValue("$name", stateName);
        delete.Parameters.AddWithValue("$id", grainId.ToString());
        await delete.ExecuteNonQueryAsync();
        grainState.ETag = null;
        grainState.RecordExists = false;
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }
}
