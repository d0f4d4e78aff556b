using Microsoft.Data.Sqlite;

namespace Vantle.DevHost.Data;

/// <summary>One step of the database's schema, run inside the transaction that also records its version.</summary>
internal delegate void Migration(SqliteConnection db, SqliteTransaction transaction);
