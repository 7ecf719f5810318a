using System.Data.Common;

namespace Kelvo.Server.Protocol;

/// <summary>
/// A read that a command's handler is about to make, sent in the same batch as the command's session check so
/// that a server on a networked database answers the command in one round trip less. The read takes the
/// learner's id as <c>@uid</c>, must not write, and is used only once the session has been accepted.
/// </summary>
/// <param name="Sql">The statements; they follow the session's in one batch.</param>
/// <param name="Read">Reads the statements' results, from the first result set on; the uid is given.</param>
public sealed record Preload(string Sql, Func<DbDataReader, string, object?> Read)
{
    private string? batched;

    /// <summary>The batch of <paramref name="first"/> and then this read; built once, the same text each time.</summary>
    internal string AfterSql(string first)
    {
        var sql = batched;
        if (sql == null || !sql.StartsWith(first, StringComparison.Ordinal) || sql.Length != first.Length + 2 + Sql.Length)
            batched = sql = first + "; " + Sql;
        return sql;
    }
}
