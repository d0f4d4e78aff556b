using System.Data.Common;
using Vantle.Engine;

namespace Vantle.DevHost.Data;

/// <summary>How every backend of the host's store reads its rows, whatever its SQL.</summary>
internal static class StoredRows
{
    /// <summary>The rows of the query's reader; a row that does not read is skipped with a logged error naming its table.</summary>
    public static List<T> Read<TReader, T>(TReader reader, string sql, Func<TReader, T> read) where TReader : DbDataReader
    {
        var rows = new List<T>();
        while (reader.Read())
        {
            try
            {
                rows.Add(read(reader));
            }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidCastException or
                                          ArgumentException or OverflowException or InvalidOperationException)
            {
                Log.Error($"host: a stored row of {TableOf(sql)} skipped ({LogText.Escape(reader.GetValue(0).ToString(), 40)}): {LogText.Escape(e.Message)}");
            }
        }
        return rows;
    }

    private static string TableOf(string sql)
    {
        int from = sql.IndexOf(" FROM ", StringComparison.Ordinal);
        return from < 0 ? "the database" : sql[(from + 6)..].Split(' ', '\n')[0].Trim();
    }
}
