/*
 * Wires the operator console into the backend in three steps that run in order: AddConsole
 * registers the services before the app is built, UseConsole adds the pipeline steps, and
 * MapConsole adds the routes. A console request first has its scheme corrected and is answered 404
 * while no operator exists; only then is its cookie checked. Forms mapped through FormPost have
 * their size limits set and their token checked before the handler runs. Sign-in turns a name and
 * password into a cookie that identifies the operator by name, and that name is checked against
 * the accounts again on later requests.
 */
using System.Globalization;
using System.Security.Claims;
using CityBus.Backend.Storage;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using static CityBus.Backend.OperatorConsole.ConsoleHtml;

namespace CityBus.Backend.OperatorConsole;

/// <summary>
/// The operator console under /console, served by the backend's own process: cookie sign-in for the accounts the
/// operator command line makes, antiforgery on every form, and off (404) while no operator exists.
/// </summary>
public static class ConsoleEndpoints
{
    public const string CookieName = "citybus_console";
    public const string AntiforgeryCookieName = "citybus_console_af";

    /// <summary>What a console form may hold (not an upload): far more than any catalogue field, far less than a flood.</summary>
    const long MaxFormBytes = 64 * 1024;

    static readonly FormOptions ConsoleForms = new()
    {
        ValueLengthLimit = 8 * 1024, KeyLengthLimit = 64, ValueCountLimit = 200,
        BufferBodyLengthLimit = MaxFormBytes, MultipartBodyLengthLimit = MaxFormBytes,
    };

    /// <summary>
    /// FormPost also caps the whole request at this sum, so a file of the full AdFiles.MaxFileBytes
    /// still leaves 64 KB for the other fields and the multipart framing.
    /// </summary>
    static readonly FormOptions UploadForms = new()
    {
        ValueLengthLimit = 8 * 1024, KeyLengthLimit = 64, ValueCountLimit = 20,
        MultipartBodyLengthLimit = AdFiles.MaxFileBytes + MaxFormBytes,
    };

    public static void AddConsole(this IServiceCollection services, Database db, ConsoleKeyEncryptionKey keyEncryption)
    {
        services.AddSingleton(new OperatorAccounts(db));
        services.AddSingleton(new ConsoleAudit(db));
        // The application name is part of what keeps protected data apart, so changing it makes
        // cookies and form tokens already issued unreadable.
        services.AddDataProtection().SetApplicationName("CityBus.Console");
        // The key manager creates ConsoleKeyDecryptor, which fetches this key from the services
        // itself, so it has to be registered here.
        services.AddSingleton(keyEncryption);
        // Both must be set: with a repository but no encryptor, new keys would be stored in the
        // clear, and ConsoleKeys deletes such keys when it reads them.
        services.Configure<KeyManagementOptions>(o =>
        {
            o.XmlRepository = new ConsoleKeys(db);
            o.XmlEncryptor = new ConsoleKeyEncryptor(keyEncryption);
        });
        services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(o =>
        {
            o.Cookie.Name = CookieName;
            o.Cookie.Path = Root;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            // Secure whenever the console is reached over https (directly or through a TLS proxy on this machine).
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.LoginPath = Root + "/sign-in";
            o.LogoutPath = Root + "/sign-out";
            o.AccessDeniedPath = Root + "/sign-in";
            o.ExpireTimeSpan = TimeSpan.FromHours(8);
            // A request in the second half of the eight hours renews the cookie for another eight,
            // so a session in regular use does not end.
            o.SlidingExpiration = true;
            // An operator removed from the command line is out at the next request, whatever cookie they hold.
            o.Events.OnValidatePrincipal = async c =>
            {
                var accounts = c.HttpContext.RequestServices.GetRequiredService<OperatorAccounts>();
                if (c.Principal?.Identity?.Name is not { } name || !await accounts.ExistsAsync(name, c.HttpContext.RequestAborted).ConfigureAwait(false))
                {
                    // Rejecting makes this request anonymous, so pages that need authorization
                    // redirect to sign-in; signing out also deletes the cookie in the browser.
                    c.RejectPrincipal();
                    await c.HttpContext.SignOutAsync().ConfigureAwait(false);
                }
            };
        });
        services.AddAuthorization();
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = AntiforgeryCookieName;
            o.Cookie.Path = Root;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
        });
        // A TLS proxy on this machine says the request came over https; no other host is believed.
        services.Configure<ForwardedHeadersOptions>(o => o.ForwardedHeaders = ForwardedHeaders.XForwardedProto);
    }

    public static void UseConsole(this WebApplication app)
    {
        // The branch rejoins the main pipeline, so console requests go on to authentication below
        // and other paths skip both steps.
        app.UseWhen(c => c.Request.Path.StartsWithSegments(Root), branch =>
        {
            // Has to come before anything that issues a cookie, because SameAsRequest decides on
            // Secure from the scheme this sets.
            branch.UseForwardedHeaders();
            branch.Use(async (ctx, next) =>
            {
                var accounts = ctx.RequestServices.GetRequiredService<OperatorAccounts>();
                // Assets stay reachable while the console is off because the page sent here links
                // to its style sheet. The accounts are asked on each request, not once at start.
                if (!ctx.Request.Path.StartsWithSegments(Root + "/assets") && !await accounts.AnyAsync(ctx.RequestAborted).ConfigureAwait(false))
                {
                    await Bare(ctx, "Console off", "<h1>The console is off</h1><p>No operator account exists yet. On the backend's machine, add one with</p>"
                        + "<pre>CityBus.Backend operator add NAME</pre><p>(the password is asked for, or read from standard input), then reload this page.</p>", 404)
                        .ExecuteAsync(ctx).ConfigureAwait(false);
                    return;
                }
                await next(ctx).ConfigureAwait(false);
            });
        });
        // These two apply to the whole app, not just the console, and authorization needs the user
        // that authentication sets.
        app.UseAuthentication();
        app.UseAuthorization();
    }

    public static void MapConsole(this WebApplication app)
    {
        // Needs no cookie: the sign-in page and its assets must open for a visitor who has none,
        // or the redirect to sign-in would loop.
        var open = app.MapGroup(Root);
        open.MapGet("/assets/{file}", Asset);
        open.MapGet("/sign-in", (HttpContext ctx, string? returnUrl) => SignInPage(ctx, returnUrl, null));
        FormPost(open, "/sign-in", SignInAsync);

        var pages = app.MapGroup(Root).RequireAuthorization();
        pages.MapGet("/", () => Results.Redirect(Root + "/dashboard"));
        // A POST with a token, so a link or image on some page cannot sign an operator out.
        FormPost(pages, "/sign-out", async ctx =>
        {
            await ctx.SignOutAsync().ConfigureAwait(false);
            return Results.Redirect(Root + "/sign-in");
        });
        pages.MapGet("/audit", AuditPageAsync);
        CataloguePages.Map(pages);
        DashboardPage.Map(pages);
    }

    /// <summary>
    /// A POST endpoint whose form is read under the console's limits and refused unless it carries the antiforgery
    /// token of this browser's session.
    /// </summary>
    internal static void FormPost(RouteGroupBuilder group, string pattern, Func<HttpContext, Task<IResult>> handler, bool upload = false) =>
        group.MapPost(pattern, async (HttpContext ctx) =>
        {
            if (!ctx.Request.HasFormContentType) return Refused(ctx, "This address takes a form sent from the console's own pages.");
            var limit = upload ? UploadForms.MultipartBodyLengthLimit : MaxFormBytes;
            // A chunked request has no ContentLength; comparing null gives false, so it passes
            // here and is held by the limits set next.
            if (ctx.Request.ContentLength > limit) return Refused(ctx, $"The form is larger than the {Bytes(limit)} this page takes.", 413);
            if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
            // Replaces the form reader before anything touches the form; the token check below is
            // the first to read it, and the handler then gets the same parsed form.
            ctx.Features.Set<IFormFeature>(new FormFeature(ctx.Request, upload ? UploadForms : ConsoleForms));
            try
            {
                await ctx.RequestServices.GetRequiredService<IAntiforgery>().ValidateRequestAsync(ctx).ConfigureAwait(false);
            }
            catch (AntiforgeryValidationException)
            {
                return Refused(ctx, "This form's security token is missing or no longer valid, so nothing was changed. Reload the page and send the form again.");
            }
            catch (InvalidDataException e)
            {
                return Refused(ctx, $"The form could not be read: {e.Message}", 413);
            }
            return await handler(ctx).ConfigureAwait(false);
        }).DisableAntiforgery(); // checked above, after the form limits are set

    static IResult Refused(HttpContext ctx, string why, int status = 400) =>
        Bare(ctx, "Refused", $"<h1>Refused</h1>{Notice(why, error: true)}<p><a class=\"btn primary\" href=\"{Root}/dashboard\">Back to the console</a></p>", status);

    static IResult SignInPage(HttpContext ctx, string? returnUrl, string? problem, int status = 200)
    {
        // Used for the first visit and for a failed attempt. Only a POST has a form to read, so
        // the name is filled in again from it and is blank on a GET; the password is left empty
        // both times.
        string body = "<h1>Sign in</h1><p class=\"muted\">Operators only. Accounts are made on the backend's machine with <code>operator add</code>.</p>"
            + Notice(problem, error: true)
            + Form(ctx, "/sign-in",
                Input("returnUrl", LocalReturn(returnUrl), "hidden")
                + Field("Name", Input("name", ctx.Request.HasFormContentType ? ctx.Request.Form["name"].ToString() : "", extra: "autocomplete=\"username\" required autofocus"))
                + Field("Password", Input("password", "", "password", "autocomplete=\"current-password\" required"))
                + Button("Sign in"), "form stack")
            + $"<p class=\"fine\">{E(OperatorAccounts.LockoutRule)}</p>";
        return Bare(ctx, "Sign in", body, status);
    }

    /// <summary>Only a path inside the console: a sign-in must not send anyone elsewhere.</summary>
    static string LocalReturn(string? url) =>
        url is { Length: > 0 } u && u.StartsWith(Root + "/", StringComparison.Ordinal) && !u.Contains("//", StringComparison.Ordinal) && !u.Contains('\\', StringComparison.Ordinal)
            ? u : Root + "/dashboard";

    static async Task<IResult> SignInAsync(HttpContext ctx)
    {
        var form = ctx.Request.Form;
        // The name loses surrounding spaces, while the password is taken exactly as typed.
        string name = form["name"].ToString().Trim(), password = form["password"].ToString();
        // Checked again although the page already did so, because a hidden field can be changed in
        // the browser. /console/audit?page=2 is kept; /console, /console//x and an absolute
        // address become /console/dashboard.
        string returnUrl = LocalReturn(form["returnUrl"].ToString());
        var accounts = ctx.RequestServices.GetRequiredService<OperatorAccounts>();
        var result = await accounts.SignInAsync(name, password, ctx.RequestAborted).ConfigureAwait(false);
        switch (result.Outcome)
        {
            case SignInOutcome.SignedIn:
                // Passing an authentication type is what makes the identity count as
                // authenticated. The name claim is what OnValidatePrincipal and the top bar read
                // later.
                var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, name)], CookieAuthenticationDefaults.AuthenticationScheme);
                await ctx.SignInAsync(new ClaimsPrincipal(identity)).ConfigureAwait(false);
                return Results.Redirect(returnUrl);
            case SignInOutcome.LockedOut:
                return SignInPage(ctx, returnUrl,
                    $"Too many wrong passwords: sign-in as {name} is locked for {Wait(result.RetryAfter)}. Try again after that, or have an operator reset the password with operator add.", 429);
            default:
                return SignInPage(ctx, returnUrl, "Wrong name or password.", 401);
        }
    }

    /// <summary>
    /// Rounds up so that the wait is not understated: 89.2 seconds gives 90 seconds, while 90
    /// seconds is 1.5 minutes and gives 2 minutes.
    /// </summary>
    static string Wait(TimeSpan t) => t.TotalSeconds < 90
        ? string.Create(CultureInfo.InvariantCulture, $"{Math.Ceiling(t.TotalSeconds):0} seconds")
        : string.Create(CultureInfo.InvariantCulture, $"{Math.Ceiling(t.TotalMinutes):0} minutes");

    static async Task<IResult> AuditPageAsync(HttpContext ctx, ConsoleAudit audit, int? page)
    {
        const int PageSize = 50;
        // A missing, zero or negative page becomes 1; page 3 then skips 100 entries.
        int p = Math.Max(1, page ?? 1);
        var (entries, total) = await audit.ReadAsync((p - 1) * PageSize, PageSize, ctx.RequestAborted).ConfigureAwait(false);
        string table = Table(["When (UTC)", "Who", "What", "Subject", "Before", "After"], entries.Select(e => new[]
        {
            E(e.At.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)), $"<b>{E(e.Operator)}</b>", E(e.Action), E(e.Subject),
            $"<span class=\"diff old\">{E(e.Before)}</span>", $"<span class=\"diff new\">{E(e.After)}</span>",
        }), "No change has been made yet.");
        // Rounds up in whole numbers: 101 changes give 150 / 50 = 3 pages. An empty trail still
        // counts as 1 page, so the pager does not read 1 of 0.
        long pages = Math.Max(1, (total + PageSize - 1) / PageSize);
        string pager = $"<nav class=\"pager\">{(p > 1 ? $"<a href=\"{Root}/audit?page={p - 1}\">← Newer</a>" : "")}<span>Page {p} of {pages} · {total} changes</span>"
            + $"{(p < pages ? $"<a href=\"{Root}/audit?page={p + 1}\">Older →</a>" : "")}</nav>";
        return Page(ctx, "Audit trail", "/audit", Card("Every change, newest first", table + pager));
    }

    /// <summary>
    /// Doubles as the list of what may be served: a name not here, in this exact case, is 404, so
    /// text from the request cannot pick another file or resource.
    /// </summary>
    static readonly Dictionary<string, string> AssetTypes = new(StringComparer.Ordinal)
    {
        ["console.css"] = "text/css; charset=utf-8",
        ["console.js"] = "text/javascript; charset=utf-8",
        ["chart.umd.js"] = "text/javascript; charset=utf-8",
    };

    /// <summary>The console's own style and script (built in), and the chart library the build installs beside the backend.</summary>
    static IResult Asset(string file)
    {
        if (!AssetTypes.TryGetValue(file, out var type)) return Results.NotFound();
        if (file == "chart.umd.js")
        {
            string path = ChartLibraryPath;
            return File.Exists(path) ? Results.File(path, type) : Results.NotFound();
        }
        // Must match the name the asset is embedded under; if a file or folder is renamed without
        // changing this prefix, the stream is null and the answer is 404.
        var stream = typeof(ConsoleEndpoints).Assembly.GetManifestResourceStream("CityBus.Backend.Console.assets." + file);
        return stream is null ? Results.NotFound() : Results.Stream(stream, type);
    }

    /// <summary>Chart.js as npm installed it, copied beside the backend by the build.</summary>
    internal static string ChartLibraryPath => Path.Combine(AppContext.BaseDirectory, "console-assets", "chart.umd.js");

    internal static bool HasChartLibrary => File.Exists(ChartLibraryPath);
}
