using System.CommandLine;
using System.Globalization;
using CityBus.Backend.Catalogue;
using CityBus.Backend.Hosting;
using CityBus.Backend.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace CityBus.Backend.Operators;

/// <summary>
/// The operator's command line: serve (the default), seed, and the commands that change or list the catalogue.
/// Settings come from appsettings.json, then CITYBUS_BACKEND_* variables, then the command line.
/// </summary>
public static partial class Cli
{
    public const string EnvironmentPrefix = "CITYBUS_BACKEND_";

    /// <summary>Exit codes: a command line or value the backend refuses, and work that was tried and failed.</summary>
    public const int UsageError = 2, Failure = 1;

    static readonly string[] RootOptions = ["-h", "--help", "-?", "--version"];

    /// <summary>
    /// The settings that may also be given on the command line as "--Section:Key value" (or "--Key=value"), as in
    /// appsettings.json; any other option a command does not know is refused, not silently ignored.
    /// </summary>
    static readonly string[] SettingKeys = ["DataDir", "Urls"];

    static readonly string[] SettingSections = ["ConnectionStrings", "Region", "Seed", "Bench", "Kestrel", "Logging"];

    static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder of the SQLite file and the ad files (default ./data)", Recursive = true };
    static readonly Option<string?> Postgres = new("--postgres") { Description = "PostgreSQL connection string; the SQLite file is used without it", Recursive = true };
    static readonly Option<bool> Verbose = new("--verbose") { Description = "Show the whole error, with its stack trace, when a command fails", Recursive = true };

    /// <param name="input">Where "operator add" reads the password; the process's standard input when null.</param>
    public static async Task<int> RunAsync(string[] args, TextWriter? output = null, TextWriter? error = null, TextReader? input = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        // "serve" is the default: a command line that is empty or starts with an option means serving. A first word
        // that names no command is refused, not taken for serving ("projct" must not start a server).
        if (args.Length == 0 || (args[0].StartsWith('-') && !RootOptions.Contains(args[0]))) args = ["serve", .. args];

        var root = new RootCommand("City Bus backend: the game's web service and its catalogue");
        root.Options.Add(DataDir);
        root.Options.Add(Postgres);
        root.Options.Add(Verbose);
        root.Subcommands.Add(ServeCommand(output));
        root.Subcommands.Add(SeedCommand(output));
        root.Subcommands.Add(CatalogueCommands.Project(output));
        root.Subcommands.Add(CatalogueCommands.Platform(output));
        root.Subcommands.Add(CatalogueCommands.Placement(output));
        root.Subcommands.Add(CatalogueCommands.Mediation(output));
        root.Subcommands.Add(CatalogueCommands.Banner(output));
        root.Subcommands.Add(CatalogueCommands.Promo(output));
        root.Subcommands.Add(CatalogueCommands.File(output));
        root.Subcommands.Add(CatalogueCommands.List(output));
        root.Subcommands.Add(AnalyticsCommands.Analytics(output));
        root.Subcommands.Add(OperatorCommands.Operator(output, input));
        // Every command takes settings as options; UsageProblem refuses the tokens that are none.
        foreach (var command in Descendants(root)) command.TreatUnmatchedTokensAsErrors = false;

        var parsed = root.Parse(args);
        if (UsageProblem(parsed) is { } problem)
        {
            await error.WriteLineAsync($"Refused: {problem}").ConfigureAwait(false);
            return UsageError;
        }
        try
        {
            // A serving process leaves SIGTERM and Ctrl+C to the web host, which stops taking connections, lets the requests
            // in flight finish and then exits; the parser's own handling would end the process two seconds after the signal.
            // Exceptions come here, not to the parser's handler, which would print them whole and exit with 1.
            var invocation = new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false };
            if (parsed.CommandResult.Command.Name == "serve") invocation.ProcessTerminationTimeout = null;
            return await parsed.InvokeAsync(invocation).ConfigureAwait(false);
        }
        catch (Exception e) when (e is CatalogueException or UsageException or SettingException or RefusedFileException)
        {
            var lines = e is CatalogueException c ? c.Problems : [e.Message];
            foreach (string line in lines) await error.WriteLineAsync($"Refused: {line}").ConfigureAwait(false);
            return UsageError;
        }
        catch (Exception e)
        {
            string message = e is OperationCanceledException ? "stopped before the work was done." : e.Message;
            await error.WriteLineAsync($"Error: {message}").ConfigureAwait(false);
            if (parsed.GetValue(Verbose)) await error.WriteLineAsync(e.ToString()).ConfigureAwait(false);
            return Failure;
        }
    }

    static IEnumerable<Command> Descendants(Command command) =>
        command.Subcommands.SelectMany(c => Descendants(c).Prepend(c));

    /// <summary>Why the command line cannot run as given, in one line, or null (also null when it asks for help).</summary>
    static string? UsageProblem(ParseResult parsed)
    {
        if (parsed.Action is System.CommandLine.Help.HelpAction) return null;
        string path = string.Join(' ', parsed.CommandResult.Command is RootCommand ? [] : CommandPath(parsed.CommandResult).Append("--help"));
        string hint = path.Length > 0 ? $" (see {path})" : " (see --help)";
        if (parsed.Errors.Count > 0)
        {
            // A word where a command belongs says more than the missing command it leaves.
            if (parsed.CommandResult.Command.Subcommands.Count > 0 && parsed.UnmatchedTokens.FirstOrDefault(t => !t.StartsWith('-')) is { } word)
                return $"\"{word}\" is not a command of {(path.Length > 0 ? string.Join(' ', CommandPath(parsed.CommandResult)) : "the backend")}; "
                    + $"the commands are {string.Join(", ", parsed.CommandResult.Command.Subcommands.Select(c => c.Name))}{hint}";
            return Plain(parsed.Errors[0].Message) + hint;
        }
        var tokens = parsed.UnmatchedTokens;
        for (int i = 0; i < tokens.Count; i++)
        {
            string token = tokens[i];
            if (!token.StartsWith("--", StringComparison.Ordinal)) return $"unexpected argument \"{token}\"{hint}";
            int eq = token.IndexOf('=', StringComparison.Ordinal);
            string key = eq < 0 ? token[2..] : token[2..eq];
            int colon = key.IndexOf(':', StringComparison.Ordinal);
            bool setting = colon < 0
                ? SettingKeys.Contains(key, StringComparer.OrdinalIgnoreCase)
                : colon > 0 && colon < key.Length - 1 && SettingSections.Contains(key[..colon], StringComparer.OrdinalIgnoreCase);
            if (!setting) return $"unknown option {(eq < 0 ? token : token[..eq])}{hint}";
            if (eq < 0 && ++i >= tokens.Count) return $"the setting {token} needs a value{hint}";
        }
        return null;
    }

    static IEnumerable<string> CommandPath(System.CommandLine.Parsing.SymbolResult? result)
    {
        var names = new List<string>();
        for (; result is not null; result = result.Parent)
            if (result is System.CommandLine.Parsing.CommandResult { Command: not RootCommand } c) names.Insert(0, c.Command.Name);
        return names;
    }

    /// <summary>The parser's message on one line, without the .NET type names it quotes.</summary>
    static string Plain(string message)
    {
        var m = CannotParse().Match(message);
        if (!m.Success) return string.Join(' ', message.Split(['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        string type = m.Groups["type"].Value;
        string kind = type.Contains("Int", StringComparison.Ordinal) ? "a whole number"
            : type.Contains("Single", StringComparison.Ordinal) || type.Contains("Double", StringComparison.Ordinal) ? "a number"
            : type.Contains("Boolean", StringComparison.Ordinal) ? "true or false"
            : "another kind of value";
        return $"{m.Groups["option"].Value} takes {kind}, not \"{m.Groups["value"].Value}\".";
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^Cannot parse argument '(?<value>.*)' for (?:option|command) '(?<option>[^']*)' as expected type '(?<type>[^']*)'")]
    private static partial System.Text.RegularExpressions.Regex CannotParse();

    /// <summary>Configuration for one command: files, environment, "--Section:Key value" settings, then the named options.</summary>
    internal static IConfiguration Configuration(ParseResult parsed, IDictionary<string, string?>? overrides = null)
    {
        // Copies the overrides so that the caller's dictionary stays unchanged. A key is added
        // only when its option was given, which leaves the file, environment or token value in
        // force otherwise.
        var values = new Dictionary<string, string?>(overrides ?? new Dictionary<string, string?>());
        if (parsed.GetValue(DataDir) is { } dir) values["DataDir"] = dir;
        if (parsed.GetValue(Postgres) is { } pg) values["ConnectionStrings:Postgres"] = pg;
        // Later sources win, so the order here is the order of precedence. DataDir from
        // appsettings.json yields to CITYBUS_BACKEND_DataDir, that to an unmatched "--DataDir x",
        // and that to --data-dir. In a variable name a double underscore stands for the colon:
        // CITYBUS_BACKEND_Seed__GameSignature sets Seed:GameSignature. The JSON file is looked for
        // beside the program, not in the working folder.
        return new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(parsed.UnmatchedTokens.ToArray())
            .AddInMemoryCollection(values)
            .Build();
    }

    internal static BackendSettings Settings(ParseResult parsed, IDictionary<string, string?>? overrides = null) =>
        BackendSettings.From(Configuration(parsed, overrides));

    /// <summary>Runs work against the configured store, opened and migrated.</summary>
    internal static Task<int> WithStoreAsync(ParseResult parsed, Func<CatalogueStore, BackendSettings, Task<int>> work, CancellationToken ct) =>
        WithStoreAsync(parsed, readOnly: false, work, ct);

    /// <param name="readOnly">For commands that only read: a store that is not there is an error, never made.</param>
    internal static async Task<int> WithStoreAsync(ParseResult parsed, bool readOnly, Func<CatalogueStore, BackendSettings, Task<int>> work, CancellationToken ct)
    {
        var settings = Settings(parsed);
        if (readOnly) await RequireStoreAsync(settings, ct).ConfigureAwait(false);
        var store = await ServiceApp.OpenStoreAsync(settings, ct).ConfigureAwait(false);
        await using (store.Database.ConfigureAwait(false))
            return await work(store, settings).ConfigureAwait(false);
    }

    /// <summary>Fails, touching nothing, unless the settings name a store that holds a catalogue schema.</summary>
    static async Task RequireStoreAsync(BackendSettings settings, CancellationToken ct)
    {
        string where;
        if (settings.PostgresConnection is null)
        {
            string file = Path.GetFullPath(settings.SqlitePath);
            where = file;
            var kind = SafeFiles.KindOf(file, followLinks: true);
            if (kind == EntryKind.Missing)
                throw new StoreMissingException($"there is no catalogue store at {file} (check --data-dir; only seed, serve and the commands that change the catalogue create one).");
            if (kind != EntryKind.Regular)
                throw new StoreMissingException($"{file} is not a regular file; the backend keeps its SQLite database there.");
        }
        else where = "the PostgreSQL database";
        await using var db = settings.PostgresConnection is { } pg ? Database.ForPostgres(pg) : Database.ForSqlite(settings.SqlitePath);
        if (!await Migrations.HasSchemaAsync(db, ct).ConfigureAwait(false))
            throw new StoreMissingException($"{where} holds no catalogue (check --data-dir or --postgres; only seed, serve and the commands that change the catalogue create one).");
    }

    static Command ServeCommand(TextWriter output)
    {
        var urls = new Option<string?>("--urls") { Description = "Addresses to listen on, separated by ';' (default http://127.0.0.1:5080; port 0 picks a free one)" };
        var benchBare = new Option<bool>("--bench-bare") { Hidden = true };
        var seedIfEmpty = new Option<bool>("--seed-if-empty")
        {
            Description = "Store the demo catalogue first when the store has no project, and finish its creatives if an earlier start did not",
        };
        var inEea = new Option<bool?>("--in-eea") { Description = "The region stand-in's answer (default true)" };
        var cmd = new Command("serve", "Run the web service (the default command)") { urls, benchBare, seedIfEmpty, inEea };
        cmd.SetAction(async (parsed, ct) =>
        {
            var overrides = new Dictionary<string, string?>();
            if (parsed.GetValue(urls) is { } u) overrides["Urls"] = u;
            if (parsed.GetValue(benchBare)) overrides["Bench:Bare"] = "true";
            if (parsed.GetValue(seedIfEmpty)) overrides["Seed:IfEmpty"] = "true";
            if (parsed.GetValue(inEea) is bool e) overrides["Region:InEea"] = e ? "true" : "false";
            var configuration = Configuration(parsed, overrides);
            var lines = new LineProgress(output);
            var settings = BackendSettings.From(configuration, lines.Report);
            var (app, store) = await ServiceApp.BuildAsync(settings, configuration, ct).ConfigureAwait(false);
            await using (store.Database.ConfigureAwait(false))
            await using (app.ConfigureAwait(false))
            {
                CatalogueSeed? seed = null;
                if (settings.SeedIfEmpty)
                    seed = await SeedRowsIfEmptyAsync(store, settings, output, ct).ConfigureAwait(false);
                await app.StartAsync(ct).ConfigureAwait(false);
                // What the server really listens on (with port 0, the port it was given), not what was asked for.
                var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
                lines.Report($"Serving on {string.Join(", ", bound)} from {store.Database.Description}");
                bool console = await new OperatorConsole.OperatorAccounts(store.Database).AnyAsync(ct).ConfigureAwait(false);
                lines.Report($"Operator console: {string.Join(", ", bound.Select(b => b.TrimEnd('/') + "/console"))}"
                    + (console ? "" : " (off until an operator is added with: operator add NAME)"));
                // Drawing stops with the service: a stop signal must not wait for a video encoder.
                using var drawing = CancellationTokenSource.CreateLinkedTokenSource(ct, app.Lifetime.ApplicationStopping);
                var files = app.Services.GetRequiredService<IAdFiles>();
                var creatives = seed is null ? Task.CompletedTask
                    : Task.Run(() => Seeding.WriteCreativesAsync(settings, files, seed, lines, drawing.Token), ct)
                        .ContinueWith(t => lines.Report($"Writing the demo creatives failed: {t.Exception!.GetBaseException().Message}"),
                            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
                await app.WaitForShutdownAsync(ct).ConfigureAwait(false);
                await drawing.CancelAsync().ConfigureAwait(false);
                try { await creatives.ConfigureAwait(false); } catch (OperationCanceledException) { }
                lines.Report("Stopped.");
            }
            return 0;
        });
        return cmd;
    }

    static Command SeedCommand(TextWriter output)
    {
        var signature = new Option<string?>("--game-signature") { Description = "The game project's signature (default: Seed:GameSignature)" };
        var projectId = new Option<int?>("--game-project-id") { Description = "The game project's id (default 101)" };
        var noCreatives = new Option<bool>("--no-creatives") { Description = "Store the rows only; draw no images and encode no videos" };
        var cmd = new Command("seed", "Store the demo catalogue and write its missing creatives") { signature, projectId, noCreatives };
        cmd.SetAction((parsed, ct) => WithStoreAsync(parsed, async (store, settings) =>
        {
            if (parsed.GetValue(signature) is { } s) settings = settings with { GameSignature = s };
            if (parsed.GetValue(projectId) is int id) settings = settings with { GameProjectId = id };
            var seed = await SeedRowsAsync(store, settings, output, ct).ConfigureAwait(false);
            if (!parsed.GetValue(noCreatives))
                await Seeding.WriteCreativesAsync(settings, AdFiles.For(settings, store.Database), seed, new LineProgress(output), ct).ConfigureAwait(false);
            await output.WriteLineAsync("Seed complete.").ConfigureAwait(false);
            return 0;
        }, ct));
        return cmd;
    }

    static async Task<CatalogueSeed> SeedRowsAsync(CatalogueStore store, BackendSettings settings, TextWriter output, CancellationToken ct)
    {
        if (settings.GameSignature is not { } signature)
            throw new UsageException("the game project's signature is not configured (Seed:GameSignature or --game-signature).");
        var seed = await Seeding.ApplyRowsAsync(store, settings.GameProjectId, signature, ct).ConfigureAwait(false);
        await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
            $"Stored {seed.Projects.Count} projects, {seed.PromoTexts.Count} promo texts and {seed.Files.Count} ad files.")).ConfigureAwait(false);
        return seed;
    }

    /// <summary>
    /// Seeds an empty store (one of several instances starting together does it); on a store seeded before, the demo
    /// seed is still returned, narrowed to the files the catalogue names, so a restart completes missing creatives.
    /// </summary>
    static async Task<CatalogueSeed?> SeedRowsIfEmptyAsync(CatalogueStore store, BackendSettings settings, TextWriter output, CancellationToken ct)
    {
        if (settings.GameSignature is not { } signature)
        {
            await output.WriteLineAsync("The game project's signature is not configured (Seed:GameSignature): the demo catalogue is not seeded.")
                .ConfigureAwait(false);
            return null;
        }
        var (seed, stored) = await Seeding.SeedIfEmptyAsync(store, settings.GameProjectId, signature, ct).ConfigureAwait(false);
        if (!stored) return await Seeding.StillListedAsync(store, seed, ct).ConfigureAwait(false);
        await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
            $"Seeded the demo catalogue: {seed.Projects.Count} projects, {seed.PromoTexts.Count} promo texts and {seed.Files.Count} ad files.")).ConfigureAwait(false);
        return seed;
    }

    /// <summary>Writes each progress line at once, in order.</summary>
    sealed class LineProgress(TextWriter output) : IProgress<string>
    {
        /// <summary>
        /// Held for each write, so reports from several threads cannot mix within a line.
        /// </summary>
        readonly Lock _lock = new();

        /// <summary>
        /// Writes before it returns. Progress&lt;string&gt; would post the call elsewhere, and a
        /// line could then arrive out of order or after "Seed complete.".
        /// </summary>
        public void Report(string value)
        {
            lock (_lock) output.WriteLine(value);
        }
    }
}

/// <summary>A command line or setting the operator must change; exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>A read-only command found no store to read; nothing was created.</summary>
public sealed class StoreMissingException(string message) : Exception(message);
