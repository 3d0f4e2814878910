/*
 * Builds the "operator" command with its add, remove and list subcommands. Each action runs inside
 * Cli.WithStoreAsync, which hands it the open store, and works on the accounts through
 * OperatorAccounts. Add and remove change the account first, then write a ConsoleAudit entry, then
 * report to the output. Bad input ends in a UsageException, while a normal run returns 0. Only add
 * needs a password, which ReadPassword takes from a reader, redirected input or two hidden
 * prompts.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using CityBus.Backend.OperatorConsole;

namespace CityBus.Backend.Operators;

/// <summary>"operator add|remove|list": the accounts that may sign in to the console. A password is never an argument.</summary>
static class OperatorCommands
{
    /// <summary>
    /// Calling this only assembles the command tree; the store is opened when an action runs. A
    /// non-null input replaces standard input and the prompts.
    /// </summary>
    public static Command Operator(TextWriter output, TextReader? input = null)
    {
        var addName = new Argument<string>("name") { Description = "The operator's sign-in name" };
        var add = new Command("add", "Add an operator, or give one a new password; the password is read from standard input or asked for") { addName };
        add.SetAction((parsed, ct) => Cli.WithStoreAsync(parsed, async (store, _) =>
        {
            string name = parsed.GetValue(addName)!;
            // The name is checked before the password is read, so nobody types a password for a
            // name that will be refused.
            if (OperatorAccounts.RefuseName(name) is { } refused) throw new UsageException(refused);
            string password = ReadPassword(input, output)
                ?? throw new UsageException("no password was given (type it at the prompt, or pipe it on standard input).");
            // True means a new account, false that an existing one got a new password; the audit
            // action and the message both follow from it.
            bool added = await new OperatorAccounts(store.Database).AddAsync(name, password, ct).ConfigureAwait(false);
            await new ConsoleAudit(store.Database).WriteAsync(ConsoleAudit.CommandLine, added ? "operator added" : "operator password changed", name, "", "", ct)
                .ConfigureAwait(false);
            await output.WriteLineAsync(added ? $"Operator {name} added; the console is on." : $"Operator {name} has a new password.").ConfigureAwait(false);
            return 0;
        }, ct));

        var removeName = new Argument<string>("name") { Description = "The operator to remove" };
        var remove = new Command("remove", "Remove an operator (the console is off once none is left)") { removeName };
        remove.SetAction((parsed, ct) => Cli.WithStoreAsync(parsed, async (store, _) =>
        {
            string name = parsed.GetValue(removeName)!;
            var accounts = new OperatorAccounts(store.Database);
            // An unknown name stops here, before the audit entry is written.
            if (!await accounts.RemoveAsync(name, ct).ConfigureAwait(false))
                throw new UsageException($"there is no operator named \"{name}\" (see operator list).");
            await new ConsoleAudit(store.Database).WriteAsync(ConsoleAudit.CommandLine, "operator removed", name, "", "", ct).ConfigureAwait(false);
            // Asked after the removal, so the answer covers the accounts that remain.
            bool any = await accounts.AnyAsync(ct).ConfigureAwait(false);
            await output.WriteLineAsync(any ? $"Operator {name} removed." : $"Operator {name} removed; no operator is left, so the console is off.").ConfigureAwait(false);
            return 0;
        }, ct));

        var list = new Command("list", "Show the operators");
        list.SetAction((parsed, ct) => Cli.WithStoreAsync(parsed, readOnly: true, async (store, _) =>
        {
            var operators = await new OperatorAccounts(store.Database).ListAsync(ct).ConfigureAwait(false);
            await output.WriteLineAsync("# operators: name, added (UTC), wrong passwords in a row, locked until (UTC)").ConfigureAwait(false);
            // One tab-separated line per operator in invariant culture, with "-" in the last
            // column when no lock time is set.
            foreach (var o in operators)
                await output.WriteLineAsync(string.Join('\t', o.Name, o.CreatedAt.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture),
                    o.Failures.ToString(CultureInfo.InvariantCulture), o.LockedUntil?.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) ?? "-")).ConfigureAwait(false);
            if (operators.Count == 0) await output.WriteLineAsync("(none: the console is off until one is added with operator add NAME)").ConfigureAwait(false);
            return 0;
        }, ct));
        return new Command("operator", "Accounts that sign in to the web console") { add, remove, list };
    }

    /// <summary>
    /// From a terminal: asked twice without echo. Otherwise the first line of standard input, so it stays out of the
    /// shell's history and the process list.
    /// </summary>
    static string? ReadPassword(TextReader? input, TextWriter output)
    {
        // Null comes back only when the input has already ended; an empty line gives an empty
        // string.
        if (input is not null || System.Console.IsInputRedirected) return (input ?? System.Console.In).ReadLine()?.TrimEnd('\r');
        string first = Prompt(output, "Password: ");
        // Checked before the second prompt, so a refused password is not typed twice.
        if (OperatorAccounts.RefusePassword(first) is { } problem) throw new UsageException(problem);
        string second = Prompt(output, "Again: ");
        return first == second ? first : throw new UsageException("the two passwords differ.");
    }

    /// <summary>
    /// Needs a real console, since ReadKey throws when input is redirected; ReadPassword rules that
    /// out first.
    /// </summary>
    static string Prompt(TextWriter output, string label)
    {
        output.Write(label);
        // The label has no line end, so a buffering writer could hold it back while ReadKey waits.
        output.Flush();
        var text = new StringBuilder();
        while (true)
        {
            var key = System.Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter) break;
            // Backspace on empty text is ignored, because a negative Length would throw. Typing a,
            // b, Backspace, c, Enter gives "ac".
            if (key.Key == ConsoleKey.Backspace) { if (text.Length > 0) text.Length--; }
            else if (!char.IsControl(key.KeyChar)) text.Append(key.KeyChar);
        }
        // The intercepted Enter moved no cursor, so the line is ended here.
        output.WriteLine();
        return text.ToString();
    }
}
