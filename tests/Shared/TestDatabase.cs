using Npgsql;

namespace Vantle.TestSupport;

/// <summary>
/// A database of one test's own on the PostgreSQL server with PostGIS that scripts/test.sh
/// starts and names in VANTLE_TEST_POSTGRES (its password, if any, in PGPASSWORD); dropped when
/// the test ends. Without a server the test skips, saying why.
/// </summary>
public sealed class TestDatabase : IDisposable
{
    private readonly string? _server = Environment.GetEnvironmentVariable("VANTLE_TEST_POSTGRES");
    private readonly string _name = "vantle_" + Guid.NewGuid().ToString("N");
    private bool _created;

    private static string? Unavailable =>
        Environment.GetEnvironmentVariable("VANTLE_TEST_POSTGRES_SKIP") is { Length: > 0 } why ? why :
        Environment.GetEnvironmentVariable("VANTLE_TEST_POSTGRES") is { Length: > 0 } ? null :
        "no PostgreSQL server for the tests: scripts/test.sh starts one, or set VANTLE_TEST_POSTGRES to a connection string";

    /// <summary>The server's own connection settings, for a test that makes its databases itself; skips the test when there is no server.</summary>
    public static string ServerSettings()
    {
        if (Unavailable is { } why) Assert.Skip(why);
        return Environment.GetEnvironmentVariable("VANTLE_TEST_POSTGRES")!;
    }

    /// <summary>The connection settings of this test's database, made on first use; skips the test when there is no server.</summary>
    public string ConnectionString()
    {
        if (Unavailable is { } why) Assert.Skip(why);
        if (!_created)
        {
            Admin($"CREATE DATABASE \"{_name}\"");
            _created = true;
        }
        return Server(_name);
    }

    /// <summary>The "postgresql://user@host:port/database" address of this test's database, as the programs take it; made on first use.</summary>
    public string Address()
    {
        var at = new NpgsqlConnectionStringBuilder(ConnectionString());
        return $"postgresql://{Uri.EscapeDataString(at.Username ?? "")}@{at.Host}:{at.Port}/{_name}";
    }

    public void Dispose()
    {
        if (!_created) return;
        NpgsqlConnection.ClearAllPools();
        Admin($"DROP DATABASE \"{_name}\" WITH (FORCE)");
    }

    private void Admin(string sql)
    {
        using var admin = new NpgsqlConnection(Server("postgres"));
        admin.Open();
        using var command = new NpgsqlCommand(sql, admin);
        command.ExecuteNonQuery();
    }

    private string Server(string database) =>
        new NpgsqlConnectionStringBuilder(_server) { Database = database, Timeout = 10, CommandTimeout = 60 }.ConnectionString;
}
