using CityBus.Backend.Storage;
using Dapper;
using Microsoft.AspNetCore.Identity;

namespace CityBus.Backend.OperatorConsole;

/// <summary>An operator as the list shows one: never with the password's hash.</summary>
public sealed record OperatorInfo(string Name, DateTimeOffset CreatedAt, int Failures, DateTimeOffset? LockedUntil);

/// <summary>What a sign-in attempt came to.</summary>
public enum SignInOutcome { SignedIn, Wrong, LockedOut }

public sealed record SignInResult(SignInOutcome Outcome, TimeSpan RetryAfter = default);

/// <summary>
/// The console's operator accounts: names with passwords hashed by ASP.NET Core Identity's hasher (PBKDF2 with a
/// per-password salt), and a lockout after repeated wrong passwords whose length doubles with each further failure.
/// </summary>
public sealed class OperatorAccounts(Database db, TimeProvider? clock = null)
{
    /// <summary>Wrong passwords in a row that a name is allowed before sign-in is locked.</summary>
    public const int FreeFailures = 5;

    /// <summary>The first lock; each further wrong password doubles it, up to <see cref="MaxLock"/>.</summary>
    public static readonly TimeSpan FirstLock = TimeSpan.FromMinutes(1);

    public static readonly TimeSpan MaxLock = TimeSpan.FromHours(1);

    public const int MinPasswordLength = 10;
    public const int MaxPasswordLength = 200;
    public const int MaxNameLength = 40;

    /// <summary>How the lockout works, in the words the sign-in page and the README use.</summary>
    public static readonly string LockoutRule =
        $"After {FreeFailures} wrong passwords in a row, sign-in for that name is locked for {FirstLock.TotalMinutes:0} minute; "
        + $"each further wrong password doubles the lock, up to {MaxLock.TotalHours:0} hour. A correct sign-in resets the count.";

    static readonly PasswordHasher<string> Hasher = new();

    // Checked when the name is unknown, so an unknown name costs the same time as a known one.
    static readonly string DummyHash = Hasher.HashPassword("", "an unused password for timing only");

    readonly TimeProvider _clock = clock ?? TimeProvider.System;

    long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Why the name cannot be an operator's, or null.</summary>
    public static string? RefuseName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "an operator needs a name.";
        if (name.Length > MaxNameLength) return $"an operator's name may have at most {MaxNameLength} characters.";
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' or '@'))
                return $"an operator's name is made of letters, digits, '.', '-', '_' and '@', not \"{name}\".";
        return null;
    }

    public static string? RefusePassword(string? password)
    {
        if (string.IsNullOrEmpty(password)) return "the password is empty.";
        if (password.Length < MinPasswordLength) return $"the password must have at least {MinPasswordLength} characters.";
        if (password.Length > MaxPasswordLength) return $"the password may have at most {MaxPasswordLength} characters.";
        return null;
    }

    public async Task<bool> AnyAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return await c.ExecuteScalarAsync<long>(new CommandDefinition("SELECT COUNT(*) FROM operators", cancellationToken: ct)).ConfigureAwait(false) > 0;
    }

    /// <summary>Adds the operator, or sets a new password for one of that name; true when the name is new.</summary>
    public async Task<bool> AddAsync(string name, string password, CancellationToken ct = default)
    {
        if (RefuseName(name) is { } n) throw new Storage.CatalogueException([char.ToUpperInvariant(n[0]) + n[1..]]);
        if (RefusePassword(password) is { } p) throw new Storage.CatalogueException([char.ToUpperInvariant(p[0]) + p[1..]]);
        string hash = Hasher.HashPassword(name, password);
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        int updated = await c.ExecuteAsync(new CommandDefinition(
            "UPDATE operators SET password_hash = @hash, failures = 0, locked_until = 0 WHERE name = @name", new { name, hash }, cancellationToken: ct)).ConfigureAwait(false);
        if (updated > 0) return false;
        await c.ExecuteAsync(new CommandDefinition(
            "INSERT INTO operators (name, password_hash, failures, locked_until, created_at) VALUES (@name, @hash, 0, 0, @now)",
            new { name, hash, now = Now }, cancellationToken: ct)).ConfigureAwait(false);
        return true;
    }

    public async Task<bool> RemoveAsync(string name, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return await c.ExecuteAsync(new CommandDefinition("DELETE FROM operators WHERE name = @name", new { name }, cancellationToken: ct)).ConfigureAwait(false) > 0;
    }

    public async Task<bool> ExistsAsync(string name, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return await c.ExecuteScalarAsync<long>(new CommandDefinition("SELECT COUNT(*) FROM operators WHERE name = @name", new { name }, cancellationToken: ct))
            .ConfigureAwait(false) > 0;
    }

    public async Task<List<OperatorInfo>> ListAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        var rows = await c.QueryAsync<(string Name, long CreatedAt, int Failures, long LockedUntil)>(new CommandDefinition(
            "SELECT name, created_at, failures, locked_until FROM operators ORDER BY name", cancellationToken: ct)).ConfigureAwait(false);
        long now = Now;
        return rows.Select(r => new OperatorInfo(r.Name, DateTimeOffset.FromUnixTimeMilliseconds(r.CreatedAt), r.Failures,
            r.LockedUntil > now ? DateTimeOffset.FromUnixTimeMilliseconds(r.LockedUntil) : null)).ToList();
    }

    /// <summary>The lock that follows the given number of wrong passwords in a row; zero while they are few.</summary>
    public static TimeSpan LockAfter(int failures)
    {
        if (failures < FreeFailures) return TimeSpan.Zero;
        int doublings = Math.Min(failures - FreeFailures, 16);
        var span = FirstLock * Math.Pow(2, doublings);
        return span > MaxLock ? MaxLock : span;
    }

    /// <summary>Checks a password; a locked name is refused without looking at the password at all.</summary>
    public async Task<SignInResult> SignInAsync(string name, string password, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        var row = await c.QuerySingleOrDefaultAsync<(string Hash, int Failures, long LockedUntil)?>(new CommandDefinition(
            "SELECT password_hash, failures, locked_until FROM operators WHERE name = @name", new { name }, cancellationToken: ct)).ConfigureAwait(false);
        long now = Now;
        if (row is not { } r)
        {
            Hasher.VerifyHashedPassword("", DummyHash, password);
            return new SignInResult(SignInOutcome.Wrong);
        }
        if (r.LockedUntil > now) return new SignInResult(SignInOutcome.LockedOut, TimeSpan.FromMilliseconds(r.LockedUntil - now));
        var verdict = Hasher.VerifyHashedPassword(name, r.Hash, password);
        if (verdict == PasswordVerificationResult.Failed)
        {
            // Counted in the database, so a lock holds for every instance and across restarts.
            int failures = await c.ExecuteScalarAsync<int>(new CommandDefinition(
                "UPDATE operators SET failures = failures + 1 WHERE name = @name RETURNING failures", new { name }, cancellationToken: ct)).ConfigureAwait(false);
            var lockFor = LockAfter(failures);
            if (lockFor > TimeSpan.Zero)
            {
                await c.ExecuteAsync(new CommandDefinition("UPDATE operators SET locked_until = @until WHERE name = @name",
                    new { name, until = now + (long)lockFor.TotalMilliseconds }, cancellationToken: ct)).ConfigureAwait(false);
                return new SignInResult(SignInOutcome.LockedOut, lockFor);
            }
            return new SignInResult(SignInOutcome.Wrong);
        }
        string? rehash = verdict == PasswordVerificationResult.SuccessRehashNeeded ? Hasher.HashPassword(name, password) : null;
        await c.ExecuteAsync(new CommandDefinition(
            "UPDATE operators SET failures = 0, locked_until = 0, password_hash = COALESCE(@rehash, password_hash) WHERE name = @name",
            new { name, rehash }, cancellationToken: ct)).ConfigureAwait(false);
        return new SignInResult(SignInOutcome.SignedIn);
    }
}
