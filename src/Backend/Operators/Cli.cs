using System.CommandLine;
using System.Globalization;
using CityBus.Backend.Catalogue;
using CityBus.Backend.Hosting;
using CityBus.Backend.Storage;

namespace CityBus.Backend.Operators;

/// <summary>
/// The operator's command line: serve (the default), seed, and the commands that change or list the catalogue.
/// Settings come from appsettings.json, then CITYBUS_BACKEND_* variables, then the command line.
/// </summary>
public static class Cli
{
    public const string EnvironmentPrefix = "CITYBUS_BACKEND_";

    static readonly string[] Verbs = ["serve", "seed", "project", "platform", "placement", "mediation", "banner", "promo", "file", "list", "analytics", "-h", "--help", "-?", "--version"];

    static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder of the SQLite file and the ad files (default ./data)", Recursive = true };
    static readonly Option<string?> Postgres = new("--postgres") { Description = "PostgreSQL connection string; the SQLite file is used without it", Recursive = true };

    public static async Task<int> RunAsync(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        // "serve" is the default: a command line that starts with an option (or is empty) means serving.
        if (args.Length == 0 || !Verbs.Contains(args[0])) args = ["serve", .. args];

        var root = new RootCommand("City Bus backend: the game's web service and its catalogue");
        root.Options.Add(DataDir);
        root.Options.Add(Postgres);
        root.Subcommands.Add(ServeCommand());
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

        var parsed = root.Parse(args);
        try
        {
            // A serving process leaves SIGTERM and Ctrl+C to the web host, which stops taking connections, lets the requests
            // in flight finish and then exits; the parser's own handling would end the process two seconds after the signal.
            var invocation = new InvocationConfiguration { Output = output, Error = error };
            if (parsed.CommandResult.Command.Name == "serve") invocation.ProcessTerminationTimeout = null;
            return await parsed.InvokeAsync(invocation).ConfigureAwait(false);
        }
        catch (CatalogueException e)
        {
            await error.WriteLineAsync("Refused: " + e.Message).ConfigureAwait(false);
            return 2;
        }
        catch (Exception e) when (e is InvalidOperationException or System.Data.Common.DbException or IOException)
        {
            await error.WriteLineAsync("Error: " + e.Message).ConfigureAwait(false);
            return 1;
        }
    }

    /// <summary>Configuration for one command: files, environment, unmatched "--Key value" tokens, then the named options.</summary>
    internal static IConfiguration Configuration(ParseResult parsed, IDictionary<string, string?>? overrides = null)
    {
        var values = new Dictionary<string, string?>(overrides ?? new Dictionary<string, string?>());
        if (parsed.GetValue(DataDir) is { } dir) values["DataDir"] = dir;
        if (parsed.GetValue(Postgres) is { } pg) values["ConnectionStrings:Postgres"] = pg;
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
    internal static async Task<int> WithStoreAsync(ParseResult parsed, Func<CatalogueStore, BackendSettings, Task<int>> work, CancellationToken ct)
    {
        var settings = Settings(parsed);
        var store = await ServiceApp.OpenStoreAsync(settings, ct).ConfigureAwait(false);
        await using (store.Database.ConfigureAwait(false))
            return await work(store, settings).ConfigureAwait(false);
    }

    static Command ServeCommand()
    {
        var urls = new Option<string?>("--urls") { Description = "Addresses to listen on (default http://127.0.0.1:5080)" };
        var benchBare = new Option<bool>("--bench-bare") { Hidden = true };
        var seedIfEmpty = new Option<bool>("--seed-if-empty") { Description = "Store the demo catalogue first when the store has no project" };
        var inEea = new Option<bool?>("--in-eea") { Description = "The region stand-in's answer (default true)" };
        var cmd = new Command("serve", "Run the web service (the default command)") { urls, benchBare, seedIfEmpty, inEea };
        cmd.TreatUnmatchedTokensAsErrors = false;
        cmd.SetAction(async (parsed, ct) =>
        {
            var overrides = new Dictionary<string, string?>();
            if (parsed.GetValue(urls) is { } u) overrides["Urls"] = u;
            if (parsed.GetValue(benchBare)) overrides["Bench:Bare"] = "true";
            if (parsed.GetValue(seedIfEmpty)) overrides["Seed:IfEmpty"] = "true";
            if (parsed.GetValue(inEea) is bool e) overrides["Region:InEea"] = e ? "true" : "false";
            var configuration = Configuration(parsed, overrides);
            var settings = BackendSettings.From(configuration, Console.WriteLine);
            var (app, store) = await ServiceApp.BuildAsync(settings, configuration, ct).ConfigureAwait(false);
            await using (store.Database.ConfigureAwait(false))
            await using (app.ConfigureAwait(false))
            {
                CatalogueSeed? seed = null;
                if (settings.SeedIfEmpty)
                    seed = await SeedRowsIfEmptyAsync(store, settings, Console.Out, ct).ConfigureAwait(false);
                Console.WriteLine($"Serving on {settings.Urls} from {store.Database.Description}");
                // Drawing stops with the service: a stop signal must not wait for a video encoder.
                using var drawing = CancellationTokenSource.CreateLinkedTokenSource(ct, app.Lifetime.ApplicationStopping);
                var files = app.Services.GetRequiredService<IAdFiles>();
                var creatives = seed is null ? Task.CompletedTask
                    : Task.Run(() => Seeding.WriteCreativesAsync(settings, files, seed, new Progress<string>(Console.WriteLine), drawing.Token), ct)
                        .ContinueWith(t => Console.WriteLine($"Writing the demo creatives failed: {t.Exception!.GetBaseException().Message}"),
                            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
                await app.RunAsync(ct).ConfigureAwait(false);
                await drawing.CancelAsync().ConfigureAwait(false);
                try { await creatives.ConfigureAwait(false); } catch (OperationCanceledException) { }
                Console.WriteLine("Stopped.");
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
        cmd.TreatUnmatchedTokensAsErrors = false;
        cmd.SetAction((parsed, ct) => WithStoreAsync(parsed, async (store, settings) =>
        {
            if (parsed.GetValue(signature) is { } s) settings = settings with { GameSignature = s };
            if (parsed.GetValue(projectId) is int id) settings = settings with { GameProjectId = id };
            var seed = await SeedRowsAsync(store, settings, output, ct).ConfigureAwait(false);
            if (seed is null) return 2;
            if (!parsed.GetValue(noCreatives))
                await Seeding.WriteCreativesAsync(settings, AdFiles.For(settings, store.Database), seed, new LineProgress(output), ct).ConfigureAwait(false);
            await output.WriteLineAsync("Seed complete.").ConfigureAwait(false);
            return 0;
        }, ct));
        return cmd;
    }

    static async Task<CatalogueSeed?> SeedRowsAsync(CatalogueStore store, BackendSettings settings, TextWriter output, CancellationToken ct)
    {
        if (settings.GameSignature is not { } signature)
        {
            await output.WriteLineAsync("Refused: the game project's signature is not configured (Seed:GameSignature or --game-signature).").ConfigureAwait(false);
            return null;
        }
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
        readonly Lock _lock = new();

        public void Report(string value)
        {
            lock (_lock) output.WriteLine(value);
        }
    }
}
