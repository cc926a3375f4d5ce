using System.Text;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Metadata;
using Microsoft.EntityFrameworkCore.Storage;

namespace Mornavel.Server.Data;

/// <summary>
/// The save at the end of a request whose only change is to columns of one row it read (a sign-in, a life grant):
/// one UPDATE of the changed columns by their key, in the request's transaction, with none of the general save's
/// planning of commands. A request that adds or removes rows, or changes more than one, is saved by the context.
/// Only the last save of a run is made this way: the entries keep their state, and the run's context is cleared
/// after its commit or dropped after a failure.
/// </summary>
internal static class OneRowSave
{
    /// <summary>
    /// Writes the change of the only changed row, if that is all there is to save (true: the run's changes are
    /// written); false when the context must save, with nothing written.
    /// </summary>
    public static async Task<bool> TrySaveAsync(GameDb db, CancellationToken ct)
    {
        Microsoft.EntityFrameworkCore.ChangeTracking.EntityEntry? changed = null;
        // The entries as they are now: listing them first finds what changed.
        foreach (var entry in db.ChangeTracker.Entries())
        {
            if (entry.State is EntityState.Unchanged or EntityState.Detached) continue;
            if (entry.State != EntityState.Modified || changed != null) return false;
            changed = entry;
        }
        if (changed == null) return true;
        var transaction = db.Database.CurrentTransaction?.GetDbTransaction();
        var type = changed.Metadata;
        var table = type.GetTableName();
        var key = type.FindPrimaryKey();
        if (transaction == null || table == null || key == null || type.GetComplexProperties().Any() || type.IsOwned()) return false;
        var store = StoreObjectIdentifier.Table(table, type.GetSchema());
        var sql = db.GetService<ISqlGenerationHelper>();

        await using var command = transaction.Connection!.CreateCommand();
        command.Transaction = transaction;
        var text = new StringBuilder("UPDATE ").Append(sql.DelimitIdentifier(table, type.GetSchema())).Append(" SET ");
        var sets = 0;
        foreach (var property in changed.Properties)
        {
            if (!property.IsModified) continue;
            var meta = property.Metadata;
            if (meta.IsConcurrencyToken || meta.IsPrimaryKey() || meta.GetColumnName(store) is not { } column) return false;
            if (sets++ > 0) text.Append(", ");
            text.Append(sql.DelimitIdentifier(column)).Append(" = ");
            Bind(command, text, meta, property.CurrentValue);
        }
        if (sets == 0) return true;
        text.Append(" WHERE ");
        var first = true;
        foreach (var meta in key.Properties)
        {
            if (meta.GetColumnName(store) is not { } column) return false;
            if (!first) text.Append(" AND ");
            first = false;
            text.Append(sql.DelimitIdentifier(column)).Append(" = ");
            Bind(command, text, meta, changed.Property(meta.Name).OriginalValue);
        }
        command.CommandText = text.ToString();
        var rows = await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        if (rows != 1) throw new DbUpdateConcurrencyException("the row to change was not found (" + rows + " rows matched its key)");
        return true;
    }

    /// <summary>A parameter of the column's own store type, and its place in the statement.</summary>
    private static void Bind(System.Data.Common.DbCommand command, StringBuilder text, IProperty property, object? value)
    {
        var name = "p" + command.Parameters.Count;
        var mapping = property.GetRelationalTypeMapping();
        command.Parameters.Add(mapping.CreateParameter(command, name, value, property.IsNullable));
        text.Append('@').Append(name);
    }
}
