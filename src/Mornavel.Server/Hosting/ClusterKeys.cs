using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Npgsql;

namespace Mornavel.Server.Hosting;

/// <summary>
/// What the nodes of a cluster share in their PostgreSQL database beside the game's tables: the key ring (so a
/// transfer code or any protected text made on one node is read on every other), and a lock under which only one
/// node at a time makes the tables.
/// </summary>
public static class ClusterKeys
{
    private const long SchemaLock = 73100392;
    private const long KeyLock = 73100393;

    /// <summary>Runs <paramref name="action"/> while no other node runs it (a PostgreSQL advisory lock).</summary>
    public static void OneAtATime(string connectionString, Action action) => OneAtATime(connectionString, SchemaLock, action);

    /// <summary>
    /// Makes the ring's first key unless it holds a usable one, while no other node does the same: nodes that start
    /// together on an empty database make one key, not one each (each would otherwise find the ring empty and make
    /// its own). Call before the first use of the node's data protection.
    /// </summary>
    public static void FirstKeyOnce(IServiceProvider services, string connectionString)
    {
        ArgumentNullException.ThrowIfNull(services);
        OneAtATime(connectionString, KeyLock, () =>
        {
            var keys = services.GetRequiredService<IKeyManager>();
            var lifetime = services.GetRequiredService<Microsoft.Extensions.Options.IOptions<KeyManagementOptions>>().Value.NewKeyLifetime;
            var now = DateTimeOffset.UtcNow;
            if (!keys.GetAllKeys().Any(k => !k.IsRevoked && k.ActivationDate <= now && k.ExpirationDate > now.AddDays(2))) keys.CreateNewKey(now, now + lifetime);
        });
    }

    private static void OneAtATime(string connectionString, long lockId, Action action)
    {
        using var c = new NpgsqlConnection(connectionString);
        c.Open();
        using (var take = new NpgsqlCommand("SELECT pg_advisory_lock(" + lockId + ")", c)) take.ExecuteNonQuery();
        try
        {
            action();
        }
        finally
        {
            using var give = new NpgsqlCommand("SELECT pg_advisory_unlock(" + lockId + ")", c);
            give.ExecuteNonQuery();
        }
    }

    /// <summary>Keeps the key ring in the database's table "data_protection_keys" (made when missing).</summary>
    public static void Use(IDataProtectionBuilder builder, string connectionString) =>
        builder.Services.Configure<KeyManagementOptions>(o => o.XmlRepository = new Repository(connectionString));

    private sealed class Repository(string connectionString) : IXmlRepository
    {
        private bool _made;

        private NpgsqlConnection Open()
        {
            var c = new NpgsqlConnection(connectionString);
            c.Open();
            if (!_made)
            {
                using var make = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS data_protection_keys (name text PRIMARY KEY, xml text NOT NULL)", c);
                try
                {
                    make.ExecuteNonQuery();
                }
                catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
                {
                    // Another node made it at the same moment.
                }
                _made = true;
            }
            return c;
        }

        public IReadOnlyCollection<XElement> GetAllElements()
        {
            using var c = Open();
            using var cmd = new NpgsqlCommand("SELECT xml FROM data_protection_keys ORDER BY name", c);
            using var reader = cmd.ExecuteReader();
            var all = new List<XElement>();
            while (reader.Read()) all.Add(XElement.Parse(reader.GetString(0)));
            return all;
        }

        public void StoreElement(XElement element, string friendlyName)
        {
            using var c = Open();
            using var cmd = new NpgsqlCommand("INSERT INTO data_protection_keys VALUES (@n, @x) ON CONFLICT (name) DO NOTHING", c);
            cmd.Parameters.AddWithValue("n", friendlyName);
            cmd.Parameters.AddWithValue("x", element.ToString(SaveOptions.DisableFormatting));
            cmd.ExecuteNonQuery();
        }
    }
}
