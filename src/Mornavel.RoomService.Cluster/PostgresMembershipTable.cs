/*
 * Keeps Orleans' membership data in two PostgreSQL tables, one holding a version number per
 * cluster and the other a row per node. Reads return the rows together with the version and etags
 * that a later write must present. An insert or update opens a transaction, moves the version on
 * first, then touches the node's row, and commits only if both steps changed exactly one row.
 * Alive times and the clean-up of dead nodes bypass that check and leave the version alone. The
 * version row must exist before any insert or update can succeed, so initialization comes first.
 */
using System.Text.Json;
using Npgsql;

namespace Mornavel.RoomService.Cluster;

/// <summary>
/// The cluster's membership table in the game server's PostgreSQL database: Orleans' membership protocol (probes,
/// votes, declaring a node dead) reads and writes its rows here. One version row per cluster, one row per node; every
/// change of a row also moves the version on, both only when the version (and the row) read before are still the
/// current ones. The tables are made when missing.
/// </summary>
public sealed class PostgresMembershipTable : IMembershipTable
{
    private readonly string _connection;
    /// <summary>
    /// Limits the statements here to one cluster's rows, so several clusters can share the tables;
    /// only DeleteMembershipTableEntries takes its cluster id from the caller.
    /// </summary>
    private readonly string _cluster;

    public PostgresMembershipTable(RoomClusterOptions options)
    {
        _connection = options.PostgresConnectionString;
        _cluster = options.ClusterId;
    }

    /// <summary>
    /// The INSERT statements name no columns, so they depend on the column order given here. IF NOT
    /// EXISTS leaves an existing table as it is: a column added here does not reach a database that
    /// already has the tables.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS room_cluster_version (cluster_id text PRIMARY KEY, version integer NOT NULL);
        CREATE TABLE IF NOT EXISTS room_cluster_member (
            cluster_id text NOT NULL, address text NOT NULL, etag integer NOT NULL, status integer NOT NULL,
            entry text NOT NULL, alive timestamptz NOT NULL, PRIMARY KEY (cluster_id, address));
        """;

    /// <summary>
    /// The caller owns the opened connection and must dispose it.
    /// </summary>
    private async Task<NpgsqlConnection> OpenAsync()
    {
        var c = new NpgsqlConnection(_connection);
        await c.OpenAsync();
        return c;
    }

    public async Task InitializeMembershipTable(bool tryInitTableVersion)
    {
        await using var c = await OpenAsync();
        // Nodes starting together make the tables once.
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_lock(73100391)", c)) await lockCmd.ExecuteNonQueryAsync();
        // The advisory lock belongs to the database session, so it has to be released on this same
        // connection, and in the finally block so that a failed CREATE does not keep other
        // starting nodes waiting.
        try
        {
            await using (var cmd = new NpgsqlCommand(Schema, c)) await cmd.ExecuteNonQueryAsync();
            if (tryInitTableVersion)
            {
                // An existing version row is kept, so a node that starts later does not set a
                // running cluster's version back to 0.
                await using var cmd = new NpgsqlCommand("INSERT INTO room_cluster_version VALUES (@c, 0) ON CONFLICT DO NOTHING", c);
                cmd.Parameters.AddWithValue("c", _cluster);
                await cmd.ExecuteNonQueryAsync();
            }
        }
        finally
        {
            await using var unlock = new NpgsqlCommand("SELECT pg_advisory_unlock(73100391)", c);
            await unlock.ExecuteNonQueryAsync();
        }
    }

    public async Task DeleteMembershipTableEntries(string clusterId)
    {
        await using var c = await OpenAsync();
        await using var cmd = new NpgsqlCommand("DELETE FROM room_cluster_member WHERE cluster_id = @c; DELETE FROM room_cluster_version WHERE cluster_id = @c", c);
        cmd.Parameters.AddWithValue("c", clusterId);
        await cmd.ExecuteNonQueryAsync();
    }

    public async Task CleanupDefunctSiloEntries(DateTimeOffset beforeDate)
    {
        await using var c = await OpenAsync();
        // Both conditions must hold: a node marked dead whose alive time is recent keeps its row,
        // and so does a silent node not yet marked dead.
        await using var cmd = new NpgsqlCommand("DELETE FROM room_cluster_member WHERE cluster_id = @c AND status = @dead AND alive < @before", c);
        cmd.Parameters.AddWithValue("c", _cluster);
        cmd.Parameters.AddWithValue("dead", (int)SiloStatus.Dead);
        cmd.Parameters.AddWithValue("before", beforeDate.UtcDateTime);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// An unknown address gives no rows, but still the cluster's version.
    /// </summary>
    public Task<MembershipTableData> ReadRow(SiloAddress key) => Read(key);

    public Task<MembershipTableData> ReadAll() => Read(null);

    private async Task<MembershipTableData> Read(SiloAddress? key)
    {
        await using var c = await OpenAsync();
        // Repeatable read gives both SELECTs one snapshot. Otherwise a change committed between
        // them could pair an old version with newer rows.
        await using var tx = await c.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead);
        var version = new TableVersion(0, "0");
        await using (var cmd = new NpgsqlCommand("SELECT version FROM room_cluster_version WHERE cluster_id = @c", c, tx))
        {
            cmd.Parameters.AddWithValue("c", _cluster);
            // The number serves as its own etag: version 7 is returned with etag "7". Without a
            // version row the scalar is null and the result stays at 0 with etag "0".
            if (await cmd.ExecuteScalarAsync() is int v) version = new TableVersion(v, v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var rows = new List<Tuple<MembershipEntry, string>>();
        await using (var cmd = new NpgsqlCommand("SELECT entry, etag, alive FROM room_cluster_member WHERE cluster_id = @c" + (key == null ? string.Empty : " AND address = @a"), c, tx))
        {
            cmd.Parameters.AddWithValue("c", _cluster);
            if (key != null) cmd.Parameters.AddWithValue("a", key.ToParsableString());
            await using var reader = await cmd.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                var entry = StoredEntry.Read(reader.GetString(0));
                // The alive time comes from its column because the JSON does not hold it;
                // UpdateIAmAlive changes only the column.
                entry.IAmAliveTime = DateTime.SpecifyKind(reader.GetDateTime(2), DateTimeKind.Utc);
                rows.Add(Tuple.Create(entry, reader.GetInt32(1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
        }
        await tx.CommitAsync();
        return new MembershipTableData(rows, version);
    }

    public async Task<bool> InsertRow(MembershipEntry entry, TableVersion tableVersion)
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        // Returning before the commit disposes the transaction, which rolls it back.
        if (!await MoveVersion(c, tx, tableVersion)) return false;
        // A new row starts at etag 1. If the address already has a row, nothing is inserted, the
        // method returns false and the version move is undone with it.
        await using (var cmd = new NpgsqlCommand(
            "INSERT INTO room_cluster_member VALUES (@c, @a, 1, @s, @e, @alive) ON CONFLICT DO NOTHING", c, tx))
        {
            cmd.Parameters.AddWithValue("c", _cluster);
            cmd.Parameters.AddWithValue("a", entry.SiloAddress.ToParsableString());
            // The status is stored twice: this column is what the clean-up filters on, while Read
            // takes it from the JSON, so both must be written together.
            cmd.Parameters.AddWithValue("s", (int)entry.Status);
            cmd.Parameters.AddWithValue("e", StoredEntry.Write(entry));
            cmd.Parameters.AddWithValue("alive", entry.IAmAliveTime.ToUniversalTime());
            if (await cmd.ExecuteNonQueryAsync() != 1) return false;
        }
        await tx.CommitAsync();
        return true;
    }

    public async Task<bool> UpdateRow(MembershipEntry entry, string etag, TableVersion tableVersion)
    {
        await using var c = await OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        // Updating the version row first locks it until the transaction ends, so writers of one
        // cluster go one after another.
        if (!await MoveVersion(c, tx, tableVersion)) return false;
        // The row changes only if its etag is still the one the caller read: with etag "3" the
        // stored 3 becomes 4, and a second writer still holding "3" matches nothing and gets
        // false.
        await using (var cmd = new NpgsqlCommand(
            "UPDATE room_cluster_member SET etag = etag + 1, status = @s, entry = @e, alive = @alive WHERE cluster_id = @c AND address = @a AND etag = @etag", c, tx))
        {
            cmd.Parameters.AddWithValue("c", _cluster);
            cmd.Parameters.AddWithValue("a", entry.SiloAddress.ToParsableString());
            cmd.Parameters.AddWithValue("s", (int)entry.Status);
            cmd.Parameters.AddWithValue("e", StoredEntry.Write(entry));
            cmd.Parameters.AddWithValue("alive", entry.IAmAliveTime.ToUniversalTime());
            cmd.Parameters.AddWithValue("etag", int.Parse(etag, System.Globalization.CultureInfo.InvariantCulture));
            if (await cmd.ExecuteNonQueryAsync() != 1) return false;
        }
        await tx.CommitAsync();
        return true;
    }

    /// <summary>Moves the version on to <paramref name="next"/> when the one read before (its etag) is still the current one.</summary>
    private async Task<bool> MoveVersion(NpgsqlConnection c, NpgsqlTransaction tx, TableVersion next)
    {
        // The new version carries the etag of the one it follows: version 6 with etag "5" updates
        // only while 5 is stored. Of two nodes that both read 5, the second waits for the first,
        // then finds 6 and gets false.
        await using var cmd = new NpgsqlCommand("UPDATE room_cluster_version SET version = @next WHERE cluster_id = @c AND version = @read", c, tx);
        cmd.Parameters.AddWithValue("c", _cluster);
        cmd.Parameters.AddWithValue("next", next.Version);
        cmd.Parameters.AddWithValue("read", int.Parse(next.VersionEtag, System.Globalization.CultureInfo.InvariantCulture));
        return await cmd.ExecuteNonQueryAsync() == 1;
    }

    public async Task UpdateIAmAlive(MembershipEntry entry)
    {
        await using var c = await OpenAsync();
        // Checks no etag and moves no version, so this regular write does not make other nodes'
        // pending changes fail. A missing row is silently left missing.
        await using var cmd = new NpgsqlCommand("UPDATE room_cluster_member SET alive = @alive WHERE cluster_id = @c AND address = @a", c);
        cmd.Parameters.AddWithValue("c", _cluster);
        cmd.Parameters.AddWithValue("a", entry.SiloAddress.ToParsableString());
        cmd.Parameters.AddWithValue("alive", entry.IAmAliveTime.ToUniversalTime());
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>A membership row as stored: its fields as JSON text.</summary>
    private sealed class StoredEntry
    {
        /// <summary>
        /// The property names are the JSON keys of stored rows; after a rename, older rows would
        /// read back with the default value.
        /// </summary>
        public string Address { get; set; } = string.Empty;
        public int Status { get; set; }
        /// <summary>
        /// One pair per vote: the voting node's address, then the time as UTC ticks in text.
        /// </summary>
        public List<string[]> Suspects { get; set; } = new();
        public int ProxyPort { get; set; }
        public string? HostName { get; set; }
        public string? SiloName { get; set; }
        public string? RoleName { get; set; }
        public int UpdateZone { get; set; }
        public int FaultZone { get; set; }
        public DateTime StartTime { get; set; }

        /// <summary>
        /// Missing suspect times are stored as an empty list, so Read can go through them without a
        /// null check.
        /// </summary>
        public static string Write(MembershipEntry e) => JsonSerializer.Serialize(new StoredEntry
        {
            Address = e.SiloAddress.ToParsableString(),
            Status = (int)e.Status,
            Suspects = e.SuspectTimes?.Select(t => new[] { t.Item1.ToParsableString(), t.Item2.ToUniversalTime().Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture) }).ToList() ?? new(),
            ProxyPort = e.ProxyPort,
            HostName = e.HostName,
            SiloName = e.SiloName,
            RoleName = e.RoleName,
            UpdateZone = e.UpdateZone,
            FaultZone = e.FaultZone,
            StartTime = e.StartTime.ToUniversalTime(),
        });

        public static MembershipEntry Read(string text)
        {
            // Deserialize returns null only for the JSON literal null; malformed or empty text
            // throws a JsonException instead.
            var s = JsonSerializer.Deserialize<StoredEntry>(text) ?? throw new InvalidDataException("an empty membership row");
            return new MembershipEntry
            {
                SiloAddress = SiloAddress.FromParsableString(s.Address),
                Status = (SiloStatus)s.Status,
                SuspectTimes = s.Suspects.Select(p => Tuple.Create(SiloAddress.FromParsableString(p[0]),
                    new DateTime(long.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc))).ToList(),
                ProxyPort = s.ProxyPort,
                HostName = s.HostName ?? string.Empty,
                SiloName = s.SiloName ?? string.Empty,
                RoleName = s.RoleName,
                UpdateZone = s.UpdateZone,
                FaultZone = s.FaultZone,
                StartTime = DateTime.SpecifyKind(s.StartTime, DateTimeKind.Utc),
            };
        }
    }
}
