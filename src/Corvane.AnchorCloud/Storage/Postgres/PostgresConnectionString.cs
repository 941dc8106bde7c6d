using Npgsql;

namespace Corvane.AnchorCloud.Storage.Postgres;

/// <summary>
/// Where a PostgreSQL store is: a URL (postgres://user:password@host:port/database?sslmode=require) or a
/// key=value connection string. A password may also come from PGPASSWORD or ~/.pgpass, kept out of the
/// command line.
/// </summary>
public static class PostgresConnectionString
{
    /// <summary>True for text meant as a PostgreSQL location rather than a file path.</summary>
    public static bool IsPostgres(string text) =>
        text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
        || text.Contains('=');

    /// <summary>The Npgsql connection string of a URL or key=value text; throws <see cref="ArgumentException"/> for neither.</summary>
    public static string ToConnectionString(string text) => Parse(text).ConnectionString;

    internal static NpgsqlConnectionStringBuilder Parse(string text)
    {
        if (!text.Contains("://", StringComparison.Ordinal))
        {
            return new NpgsqlConnectionStringBuilder(text);
        }

        if (!Uri.TryCreate(text, UriKind.Absolute, out var url) || url.Scheme is not ("postgres" or "postgresql") || url.Host.Length == 0)
        {
            throw new ArgumentException("A PostgreSQL URL reads postgres://user:password@host:port/database.");
        }

        var builder = new NpgsqlConnectionStringBuilder { Host = url.Host };
        if (!url.IsDefaultPort && url.Port > 0)
        {
            builder.Port = url.Port;
        }

        var userInfo = url.UserInfo.Split(':', 2);
        if (userInfo[0].Length > 0)
        {
            builder.Username = Uri.UnescapeDataString(userInfo[0]);
        }

        if (userInfo.Length == 2)
        {
            builder.Password = Uri.UnescapeDataString(userInfo[1]);
        }

        var database = Uri.UnescapeDataString(url.AbsolutePath.TrimStart('/'));
        if (database.Length > 0)
        {
            builder.Database = database;
        }

        foreach (var pair in url.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split('=', 2);
            builder[Uri.UnescapeDataString(parts[0])] = parts.Length == 2 ? Uri.UnescapeDataString(parts[1]) : "";
        }

        return builder;
    }

    /// <summary>The location as a URL without its password, for logs.</summary>
    internal static string Describe(NpgsqlConnectionStringBuilder builder)
    {
        var user = string.IsNullOrEmpty(builder.Username) ? "" : Uri.EscapeDataString(builder.Username) + "@";
        return $"postgres://{user}{builder.Host}:{builder.Port}/{builder.Database}";
    }
}
