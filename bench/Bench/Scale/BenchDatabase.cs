using Npgsql;

namespace Vantle.Bench.Scale;

/// <summary>
/// A database of one benchmark run's own on the PostgreSQL server with PostGIS that
/// VANTLE_BENCH_POSTGRES names (its password in PGPASSWORD), dropped at the end; null settings
/// when no server is named.
/// </summary>
internal sealed class BenchDatabase : IDisposable
{
    private readonly string _name = "vantle_bench_" + Guid.NewGuid().ToString("N");

    private BenchDatabase()
    {
        Admin($"CREATE DATABASE {_name}");
        ConnectionString = Settings(_name);
    }

    /// <summary>A new database, or null when VANTLE_BENCH_POSTGRES names no server.</summary>
    public static BenchDatabase? Create() => Server is { Length: > 0 } ? new BenchDatabase() : null;

    public string ConnectionString { get; }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        Admin($"DROP DATABASE {_name} WITH (FORCE)");
    }

    private static string? Server => Environment.GetEnvironmentVariable("VANTLE_BENCH_POSTGRES");

    private static string Settings(string database) =>
        new NpgsqlConnectionStringBuilder(Server) { Database = database, MaxPoolSize = 150, CommandTimeout = 600 }.ConnectionString;

    private static void Admin(string sql)
    {
        using var admin = new NpgsqlConnection(Settings("postgres"));
        admin.Open();
        using var command = new NpgsqlCommand(sql, admin);
        command.ExecuteNonQuery();
    }
}
