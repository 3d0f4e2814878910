using CityBus.Backend.Storage;
using Dapper;

namespace CityBus.Backend.OperatorConsole;

/// <summary>One change an operator made: who, when, what, and the value before and after ("" for none).</summary>
public sealed record AuditEntry(DateTimeOffset At, string Operator, string Action, string Subject, string Before, string After);

/// <summary>The audit trail of the operators' changes, written with the change and never edited.</summary>
public sealed class ConsoleAudit(Database db, TimeProvider? clock = null)
{
    /// <summary>How the operator command line signs its entries.</summary>
    public const string CommandLine = "(command line)";

    readonly TimeProvider _clock = clock ?? TimeProvider.System;

    public async Task WriteAsync(string who, string action, string subject, string before, string after, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        await c.ExecuteAsync(new CommandDefinition(
            "INSERT INTO operator_audit (at, operator, action, subject, before_value, after_value) VALUES (@at, @who, @action, @subject, @before, @after)",
            new { at = _clock.GetUtcNow().ToUnixTimeMilliseconds(), who, action, subject, before, after }, cancellationToken: ct)).ConfigureAwait(false);
    }

    /// <summary>The newest entries first, a page at a time.</summary>
    public async Task<(List<AuditEntry> Entries, long Total)> ReadAsync(int skip, int take, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        long total = await c.ExecuteScalarAsync<long>(new CommandDefinition("SELECT COUNT(*) FROM operator_audit", cancellationToken: ct)).ConfigureAwait(false);
        var rows = await c.QueryAsync<(long At, string Operator, string Action, string Subject, string Before, string After)>(new CommandDefinition(
            "SELECT at, operator, action, subject, before_value, after_value FROM operator_audit ORDER BY at DESC LIMIT @take OFFSET @skip",
            new { take, skip }, cancellationToken: ct)).ConfigureAwait(false);
        return (rows.Select(r => new AuditEntry(DateTimeOffset.FromUnixTimeMilliseconds(r.At), r.Operator, r.Action, r.Subject, r.Before, r.After)).ToList(), total);
    }
}
