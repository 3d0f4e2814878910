/*
 * Drives the command line, the OperatorAccounts class and a running backend's sign-in pages
 * against stores made for the test. RunAsync runs one command on a given test database and hands
 * back its exit code and both texts; the tests then open the same store and read the accounts or
 * the audit trail to see what the command left there. The lockout test passes in a Clock that it
 * moves by hand, so minutes of waiting take no time. The last test goes over HTTP, first with no
 * operator stored and then with one.
 */
using System.Net;
using CityBus.Backend.OperatorConsole;
using CityBus.Backend.Operators;

namespace CityBus.Backend.Tests;

/// <summary>Operator accounts: made on the command line only, passwords hashed, and the lockout's back-off.</summary>
public sealed class OperatorAccountTests
{
    /// <summary>
    /// Time stands still until a test adds to Now, so lock lengths can be compared exactly.
    /// </summary>
    sealed class Clock : TimeProvider
    {
        public DateTimeOffset Now = new(2027, 1, 3, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// The store options go after the command's own arguments, so the same call works for
    /// PostgreSQL and for a data folder. A null input becomes an empty reader: a command that asks
    /// for a password meets the end of input instead of waiting on the console.
    /// </summary>
    static async Task<(int Code, string Output, string Error)> RunAsync(TestDatabase db, string? input, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        string[] store = db.PostgresConnection is { } pg ? ["--postgres", pg] : ["--data-dir", db.DataDir];
        int code = await Cli.RunAsync([.. args, .. store], output, error, new StringReader(input ?? ""));
        return (code, output.ToString(), error.ToString());
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task Operators_are_added_with_the_password_from_standard_input_listed_without_it_and_removed(string provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        var added = await RunAsync(db, "a long enough secret\n", "operator", "add", "alice");
        Assert.True(added.Code == 0, added.Error);
        // A password is never an argument: it would stay in the shell's history and the process list.
        var asArgument = await RunAsync(db, null, "operator", "add", "bob", "a long enough secret");
        Assert.Equal(Cli.UsageError, asArgument.Code);
        Assert.Contains("unexpected argument", asArgument.Error);
        var tooShort = await RunAsync(db, "short\n", "operator", "add", "carol");
        Assert.Equal(Cli.UsageError, tooShort.Code);
        Assert.Contains("at least 10 characters", tooShort.Error);

        var list = await RunAsync(db, null, "operator", "list");
        Assert.Contains("alice\t", list.Output);
        // Both refused commands must have stopped before storing an account, not just returned an
        // error.
        Assert.DoesNotContain("bob", list.Output);
        Assert.DoesNotContain("carol", list.Output);
        // The block closes this store before the remove commands below open it again.
        await using (var store = db.Open())
        {
            var accounts = new OperatorAccounts(store);
            Assert.Equal(SignInOutcome.SignedIn, (await accounts.SignInAsync("alice", "a long enough secret")).Outcome);
            // This password differs from the right one just in the case of its last letter. The
            // unknown name on the next line gets the same outcome as a wrong password, so the
            // answer does not tell which names exist.
            Assert.Equal(SignInOutcome.Wrong, (await accounts.SignInAsync("alice", "a long enough secreT")).Outcome);
            Assert.Equal(SignInOutcome.Wrong, (await accounts.SignInAsync("nobody", "a long enough secret")).Outcome);
            var (audit, _) = await new ConsoleAudit(store).ReadAsync(0, 10);
            Assert.Contains(audit, e => e.Action == "operator added" && e.Subject == "alice" && e.Operator == ConsoleAudit.CommandLine);
        }

        Assert.Equal(0, (await RunAsync(db, null, "operator", "remove", "alice")).Code);
        // The name is already gone, so a second removal is an error and not a silent success.
        var again = await RunAsync(db, null, "operator", "remove", "alice");
        Assert.Equal(Cli.UsageError, again.Code);
        Assert.Contains("(none: the console is off", (await RunAsync(db, null, "operator", "list")).Output);
    }

    [Fact]
    public async Task Catalogue_changes_on_the_command_line_go_to_the_audit_trail_with_the_value_they_replaced()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        // The array stops at --type, so each command below begins with the value it tries:
        // Network, Both or Sometimes.
        string[] placement = ["placement", "set", "--project", "12", "--platform", "Google", "--placement", "LevelComplete", "--type"];
        Assert.Equal(0, (await RunAsync(db, null, "project", "add", "--id", "12", "--name", "Harbour Rush", "--signature", TestCatalogue.OtherSignature,
            "--brand", "Tessaro", "--category", "Racing")).Code);
        Assert.Equal(0, (await RunAsync(db, null, [.. placement, "Network", "--use", "1"])).Code);
        Assert.Equal(0, (await RunAsync(db, null, [.. placement, "Both", "--use", "0"])).Code);
        // A refused change is not a change.
        Assert.Equal(Cli.UsageError, (await RunAsync(db, null, [.. placement, "Sometimes", "--use", "0"])).Code);

        await using var store = db.Open();
        var (entries, total) = await new ConsoleAudit(store).ReadAsync(0, 10);
        // One project and two accepted placements make three entries; the refused "Sometimes" adds
        // none.
        Assert.Equal(3, total);
        Assert.All(entries, e => Assert.Equal(ConsoleAudit.CommandLine, e.Operator));
        // Entries come newest first: index 0 is the change to Both, 1 the first placement and 2
        // the project.
        Assert.Equal(("placement set", "project 12 on Google: LevelComplete", "Network, shown", "Both, not shown"),
            (entries[0].Action, entries[0].Subject, entries[0].Before, entries[0].After));
        // Nothing was stored before the first placement, and its After text is what the newer
        // entry shows as Before.
        Assert.Equal(("", "Network, shown"), (entries[1].Before, entries[1].After));
        Assert.Equal("project added", entries[2].Action);
        // The signature identifies the game to the backend, so the trail must not carry it.
        Assert.DoesNotContain(TestCatalogue.OtherSignature, entries[2].After);
    }

    [Fact]
    public async Task Wrong_passwords_lock_the_name_for_a_minute_then_twice_as_long_and_a_correct_sign_in_resets_the_count()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var store = db.Open();
        // No command has run on this store, so the test must put the schema in place before it can
        // add an account.
        await Storage.Migrations.ApplyAsync(store);
        var clock = new Clock();
        var accounts = new OperatorAccounts(store, clock);
        const string Password = "the right password";
        await accounts.AddAsync("alice", Password);

        // The loop starts at 1 and so makes one failure fewer than FreeFailures; with a limit of 5
        // it would make 4. The failure after the loop reaches the limit and sets the first lock.
        for (int i = 1; i < OperatorAccounts.FreeFailures; i++)
            Assert.Equal(SignInOutcome.Wrong, (await accounts.SignInAsync("alice", "wrong")).Outcome);
        var locked = await accounts.SignInAsync("alice", "wrong");
        Assert.Equal((SignInOutcome.LockedOut, TimeSpan.FromMinutes(1)), (locked.Outcome, locked.RetryAfter));
        // While locked, the right password is not even looked at.
        clock.Now += TimeSpan.FromSeconds(59);
        // This attempt must neither clear the count nor raise it: the next failure locks for 2
        // minutes, which is one step up from 1.
        Assert.Equal(SignInOutcome.LockedOut, (await accounts.SignInAsync("alice", Password)).Outcome);

        // Each further failure after a lock doubles it.
        clock.Now += TimeSpan.FromSeconds(2);
        // The clock is now 59 + 2 = 61 seconds past the first lock, so the password is checked
        // again and counts as a new failure.
        var longer = await accounts.SignInAsync("alice", "wrong");
        Assert.Equal((SignInOutcome.LockedOut, TimeSpan.FromMinutes(2)), (longer.Outcome, longer.RetryAfter));
        // The clock moves by exactly the length of the lock, so a lock no longer holds at the
        // moment it ends.
        clock.Now += TimeSpan.FromMinutes(2);
        Assert.Equal(SignInOutcome.SignedIn, (await accounts.SignInAsync("alice", Password)).Outcome);
        // Had the count been kept, this failure would have locked the name again instead of giving
        // Wrong.
        Assert.Equal(SignInOutcome.Wrong, (await accounts.SignInAsync("alice", "wrong")).Outcome);

        // Doubling from one minute would give 64 minutes at the seventh lock; the length stops at
        // an hour, and a count as high as 40 must not overflow it.
        Assert.Equal(TimeSpan.FromHours(1), OperatorAccounts.LockAfter(40));
    }

    [Fact]
    public async Task The_console_is_off_until_an_operator_exists_and_a_form_without_its_token_is_refused()
    {
        await using var backend = await TestBackend.StartAsync("sqlite");
        // Redirects are not followed, so the test sees the redirect and its Location and not the
        // sign-in page behind it.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(backend.Running.BaseAddress) };
        var off = await http.GetAsync("/console/sign-in");
        Assert.Equal(HttpStatusCode.NotFound, off.StatusCode);
        Assert.Contains("operator add", await off.Content.ReadAsStringAsync());

        // The account is added while the backend runs, and the same address then answers without a
        // restart.
        await new OperatorAccounts(backend.Running.Store.Database).AddAsync("alice", "the right password");
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/console/sign-in")).StatusCode);
        var page = await http.GetAsync("/console/dashboard");
        Assert.Equal(HttpStatusCode.Redirect, page.StatusCode);
        Assert.StartsWith("/console/sign-in", page.Headers.Location!.PathAndQuery);

        // Name and password are both right, so the missing token is what causes the refusal.
        var noToken = await http.PostAsync("/console/sign-in", new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = "alice", ["password"] = "the right password" }));
        Assert.Equal(HttpStatusCode.BadRequest, noToken.StatusCode);
        // TryGetValues returns false when the answer sets no cookie at all, and the empty list
        // then passes the check.
        Assert.DoesNotContain(noToken.Headers.TryGetValues("Set-Cookie", out var set) ? set : [], c => c.StartsWith(ConsoleEndpoints.CookieName + "=", StringComparison.Ordinal));
    }
}
