using System.Collections.Concurrent;
using System.Data.Common;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.ChangeTracking;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Metadata;
using Microsoft.EntityFrameworkCore.Storage;

namespace Mornavel.Server.Data;

/// <summary>
/// The save of a request whose changes are all to columns of rows it read (a sign-in, a life grant, a match's
/// end): one UPDATE of the changed columns per row, by its key, in the request's transaction, with none of the
/// general save's planning of commands. A request that adds or removes rows is saved by the context.
/// </summary>
public static class ChangedRows
{
    /// <summary>
    /// Saves the context's changes (by hand when they are only changed rows), in its current transaction. With
    /// <paramref name="accept"/> the entries are then unchanged, as after the context's own save; without, the
    /// caller's run ends here (its context is cleared after the commit, or dropped).
    /// </summary>
    public static async Task SaveAsync(GameDb db, bool accept = true, CancellationToken ct = default)
    {
        if (!await TryWriteAsync(db, ct).ConfigureAwait(false))
        {
            await db.SaveChangesAsync(ct).ConfigureAwait(false);
        }
        else if (accept)
        {
            db.ChangeTracker.AcceptAllChanges();
        }
    }

    /// <summary>Writes the changed rows if that is all there is to save (true); false, with nothing written, when the context must save.</summary>
    private static async Task<bool> TryWriteAsync(GameDb db, CancellationToken ct)
    {
        List<EntityEntry>? changed = null;
        // The entries as they are now: listing them first finds what changed.
        foreach (var entry in db.ChangeTracker.Entries())
        {
            if (entry.State is EntityState.Unchanged or EntityState.Detached) continue;
            if (entry.State != EntityState.Modified || !CanWrite(entry.Metadata)) return false;
            (changed ??= new List<EntityEntry>(2)).Add(entry);
        }
        if (changed == null) return true;
        var transaction = db.Database.CurrentTransaction?.GetDbTransaction();
        if (transaction?.Connection == null) return false;
        var sql = db.GetService<ISqlGenerationHelper>();
        foreach (var entry in changed)
        {
            await WriteAsync(entry, transaction, sql, ct).ConfigureAwait(false);
        }
        return true;
    }

    private static readonly ConcurrentDictionary<IEntityType, bool> Writable = new();

    /// <summary>A type of one table with a key, no owned or complex parts and no concurrency tokens.</summary>
    private static bool CanWrite(IEntityType type) => Writable.GetOrAdd(type, static t =>
        t.GetTableName() != null && t.FindPrimaryKey() != null && !t.IsOwned() && !t.GetComplexProperties().Any()
        && !t.GetProperties().Any(p => p.IsConcurrencyToken));

    private static async Task WriteAsync(EntityEntry entry, DbTransaction transaction, ISqlGenerationHelper sql, CancellationToken ct)
    {
        var type = entry.Metadata;
        var table = type.GetTableName()!;
        var store = StoreObjectIdentifier.Table(table, type.GetSchema());
        await using var command = transaction.Connection!.CreateCommand();
        command.Transaction = transaction;
        var text = new StringBuilder("UPDATE ").Append(sql.DelimitIdentifier(table, type.GetSchema())).Append(" SET ");
        var sets = 0;
        foreach (var property in entry.Properties)
        {
            if (!property.IsModified) continue;
            if (sets++ > 0) text.Append(", ");
            Bind(command, text, sql, property.Metadata, store, property.CurrentValue);
        }
        if (sets == 0) return;
        text.Append(" WHERE ");
        var first = true;
        foreach (var key in type.FindPrimaryKey()!.Properties)
        {
            if (!first) text.Append(" AND ");
            first = false;
            Bind(command, text, sql, key, store, entry.Property(key.Name).OriginalValue);
        }
        command.CommandText = text.ToString();
        var rows = await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        if (rows != 1) throw new DbUpdateConcurrencyException("a row to change was not found (" + rows + " rows matched its key)");
    }

    /// <summary>"column = @p", the value bound as the column's own store type.</summary>
    private static void Bind(DbCommand command, StringBuilder text, ISqlGenerationHelper sql, IProperty property, StoreObjectIdentifier store, object? value)
    {
        var column = property.GetColumnName(store) ?? throw new InvalidOperationException("the property " + property.Name + " has no column");
        var name = "p" + command.Parameters.Count;
        command.Parameters.Add(property.GetRelationalTypeMapping().CreateParameter(command, name, value, property.IsNullable));
        text.Append(sql.DelimitIdentifier(column)).Append(" = @").Append(name);
    }
}
