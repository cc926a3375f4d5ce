using Npgsql;
using Orleans.GrainDirectory;

namespace Mornavel.RoomService.Cluster;

/// <summary>
/// Where each room of the cluster lives, in the cluster's PostgreSQL database (table <c>room_directory</c>, made when
/// missing): one row per room, the first activation registered wins, and a row is replaced only by one that names the
/// row it replaces. Its rows outlive any node, so the death of one node leaves the rooms of the others where they
/// are, and a node that joins or leaves moves nothing: making and finding a room go on while the membership changes.
/// The rows of dead nodes are taken out when their death is known.
/// </summary>
public sealed class PostgresRoomDirectory : IGrainDirectory
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS room_directory (
            cluster_id text NOT NULL, grain text NOT NULL, silo text NOT NULL, activation text NOT NULL,
            membership bigint NOT NULL, PRIMARY KEY (cluster_id, grain));
        """;

    private readonly string _connection;
    private readonly string _cluster;
    private readonly Lazy<Task> _made;

    public PostgresRoomDirectory(RoomClusterOptions options)
    {
        _connection = options.PostgresConnectionString;
        _cluster = options.ClusterId;
        _made = new Lazy<Task>(MakeTableAsync);
    }

    private async Task MakeTableAsync()
    {
        await using var c = new NpgsqlConnection(_connection);
        await c.OpenAsync();
        // Nodes starting together make the table once.
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_lock(73100392)", c)) await lockCmd.ExecuteNonQueryAsync();
        try
        {
            await using var cmd = new NpgsqlCommand(Schema, c);
            await cmd.ExecuteNonQueryAsync();
        }
        finally
        {
            await using var unlock = new NpgsqlCommand("SELECT pg_advisory_unlock(73100392)", c);
            await unlock.ExecuteNonQueryAsync();
        }
    }

    private async Task<NpgsqlConnection> OpenAsync()
    {
        await _made.Value;
        var c = new NpgsqlConnection(_connection);
        await c.OpenAsync();
        return c;
    }

    private NpgsqlCommand Command(NpgsqlConnection c, string sql, GrainId grain)
    {
        var cmd = new NpgsqlCommand(sql, c);
        cmd.Parameters.AddWithValue("c", _cluster);
        cmd.Parameters.AddWithValue("g", grain.ToString());
        return cmd;
    }

    public Task<GrainAddress?> Register(GrainAddress address) => Register(address, null);

    public async Task<GrainAddress?> Register(GrainAddress address, GrainAddress? previousAddress)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, previousAddress == null
            ? """
              INSERT INTO room_directory VALUES (@c, @g, @s, @a, @m) ON CONFLICT DO NOTHING;
              SELECT silo, activation, membership FROM room_directory WHERE cluster_id = @c AND grain = @g;
              """
            : """
              UPDATE room_directory SET silo = @s, activation = @a, membership = @m WHERE cluster_id = @c AND grain = @g AND activation = @p;
              INSERT INTO room_directory VALUES (@c, @g, @s, @a, @m) ON CONFLICT DO NOTHING;
              SELECT silo, activation, membership FROM room_directory WHERE cluster_id = @c AND grain = @g;
              """, address.GrainId);
        cmd.Parameters.AddWithValue("s", address.SiloAddress!.ToParsableString());
        cmd.Parameters.AddWithValue("a", address.ActivationId.ToParsableString());
        cmd.Parameters.AddWithValue("m", address.MembershipVersion.Value);
        cmd.Parameters.AddWithValue("p", previousAddress?.ActivationId.ToParsableString() ?? string.Empty);
        return await ReadAsync(cmd, address.GrainId);
    }

    public async Task<GrainAddress?> Lookup(GrainId grainId)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, "SELECT silo, activation, membership FROM room_directory WHERE cluster_id = @c AND grain = @g", grainId);
        return await ReadAsync(cmd, grainId);
    }

    private static async Task<GrainAddress?> ReadAsync(NpgsqlCommand cmd, GrainId grain)
    {
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return new GrainAddress
        {
            GrainId = grain,
            SiloAddress = SiloAddress.FromParsableString(r.GetString(0)),
            ActivationId = ActivationId.FromParsableString(r.GetString(1)),
            MembershipVersion = new MembershipVersion(r.GetInt64(2)),
        };
    }

    public async Task Unregister(GrainAddress address)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, "DELETE FROM room_directory WHERE cluster_id = @c AND grain = @g AND activation = @a", address.GrainId);
        cmd.Parameters.AddWithValue("a", address.ActivationId.ToParsableString());
        await cmd.ExecuteNonQueryAsync();
    }

    public async Task UnregisterSilos(List<SiloAddress> siloAddresses)
    {
        if (siloAddresses.Count == 0) return;
        await using var c = await OpenAsync();
        await using var cmd = new NpgsqlCommand("DELETE FROM room_directory WHERE cluster_id = @c AND silo = ANY(@s)", c);
        cmd.Parameters.AddWithValue("c", _cluster);
        cmd.Parameters.AddWithValue("s", siloAddresses.Select(s => s.ToParsableString()).ToArray());
        await cmd.ExecuteNonQueryAsync();
    }
}
