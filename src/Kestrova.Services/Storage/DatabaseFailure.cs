using System.Net.Sockets;
using Npgsql;

namespace Kestrova.Services.Storage;

/// <summary>The ways the database fails that are the database's state rather than this server's fault: down, refusing
/// the login, missing, or refusing the rights. Each has a sentence an operator can act on.</summary>
public static class DatabaseFailure
{
    /// <summary>What went wrong, in words; null when the failure is not one of the known kinds.</summary>
    public static string? Describe(Exception e) => e switch
    {
        PostgresException { SqlState: "28P01" or "28000" } => "the database refused the user name or password",
        PostgresException { SqlState: "3D000" } => "the database named in the connection string does not exist",
        PostgresException { SqlState: "42501" } => "the database user has no rights on the schema (it needs to create and use the tables)",
        PostgresException { SqlState: "57P01" or "57P02" or "57P03" } => "the database is shutting down or starting up",
        PostgresException { SqlState: "53300" } => "the database has no connection left for this server",
        PostgresException => null,
        NpgsqlException { InnerException: SocketException s } => $"the database is not answering ({s.SocketErrorCode})",
        NpgsqlException { InnerException: TimeoutException } => "the database did not answer in time",
        NpgsqlException { InnerException: IOException or EndOfStreamException } => "the connection to the database broke",
        NpgsqlException { IsTransient: true } => "the database connection failed",
        _ => null,
    };
}
