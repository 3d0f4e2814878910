/*
 * Builds the console's HTML as strings. Small helpers return fragments that callers nest, such as
 * an Input inside a Field inside a Form, and Page or Bare wraps the result through Document, which
 * sets the security headers. Labels, titles and values are encoded by the helpers, while
 * parameters such as body, inner, input, aside, head, extra and table cells are inserted as they
 * are, so callers must encode any text within them.
 */
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Antiforgery;

namespace CityBus.Backend.OperatorConsole;

/// <summary>The console's one layout and the small pieces its pages are made of. Every text from outside goes through <see cref="E"/>.</summary>
static class ConsoleHtml
{
    public const string Root = "/console";

    /// <summary>
    /// Path must equal the nav argument a page passes to Page, or no entry is marked as current.
    /// </summary>
    static readonly (string Path, string Label, string Icon)[] Nav =
    [
        ("/dashboard", "Dashboard", "▦"),
        ("/projects", "Projects", "◧"),
        ("/files", "Ad files", "▣"),
        ("/audit", "Audit trail", "☰"),
    ];

    public static string E(string? text) => HtmlEncoder.Default.Encode(text ?? "");

    /// <summary>An attribute value: encoded, in double quotes.</summary>
    public static string A(string? text) => "\"" + HtmlEncoder.Default.Encode(text ?? "") + "\"";

    /// <summary>
    /// Makes the form token to go with the antiforgery cookie, and FormPost checks one against the
    /// other. It may set response headers, so it must run before the response starts.
    /// </summary>
    public static string Token(HttpContext ctx)
    {
        var tokens = ctx.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(ctx);
        return $"<input type=\"hidden\" name={A(tokens.FormFieldName)} value={A(tokens.RequestToken)}>";
    }

    /// <summary>A POST form with its antiforgery token.</summary>
    public static string Form(HttpContext ctx, string action, string inner, string cssClass = "form", bool upload = false) =>
        $"<form method=\"post\" action={A(Root + action)} class={A(cssClass)}{(upload ? " enctype=\"multipart/form-data\"" : "")}>{Token(ctx)}{inner}</form>";

    public static string Card(string title, string body, string? aside = null, string? id = null) =>
        $"<section class=\"card\"{(id is null ? "" : " id=" + A(id))}><header><h2>{E(title)}</h2>{aside}</header>{body}</section>";

    /// <summary>
    /// A null problem means the field is fine; any other value, even an empty one, marks it
    /// invalid. The input is finished HTML, the other texts are encoded.
    /// </summary>
    public static string Field(string label, string input, string? problem = null, string? hint = null) =>
        $"<label class=\"field{(problem is null ? "" : " invalid")}\"><span>{E(label)}</span>{input}"
        + (problem is null ? "" : $"<em class=\"problem\" role=\"alert\">{E(problem)}</em>")
        + (hint is null ? "" : $"<small>{E(hint)}</small>") + "</label>";

    /// <summary>
    /// The extra text goes in unencoded, so pass only fixed attributes.
    /// </summary>
    public static string Input(string name, string? value, string type = "text", string extra = "") =>
        $"<input type={A(type)} name={A(name)} value={A(value)} {extra}>";

    /// <summary>
    /// If selected matches no option, none is marked and the browser shows the first.
    /// </summary>
    public static string Select(string name, IEnumerable<(string Value, string Label)> options, string? selected) =>
        $"<select name={A(name)}>" + string.Concat(options.Select(o =>
            $"<option value={A(o.Value)}{(o.Value == selected ? " selected" : "")}>{E(o.Label)}</option>")) + "</select>";

    public static string Select(string name, IEnumerable<string> options, string? selected) => Select(name, options.Select(o => (o, o)), selected);

    /// <summary>
    /// Browsers send nothing for an unticked box, so whoever reads the form must take a missing
    /// value as false.
    /// </summary>
    public static string Check(string name, bool on, string label) =>
        $"<label class=\"switch\"><input type=\"checkbox\" name={A(name)} value=\"true\"{(on ? " checked" : "")}><span>{E(label)}</span></label>";

    public static string Button(string label, string kind = "primary") => $"<button type=\"submit\" class={A("btn " + kind)}>{E(label)}</button>";

    /// <summary>
    /// Null gives no markup at all, which lets callers pass an optional message without a test.
    /// </summary>
    public static string Notice(string? text, bool error = false) =>
        text is null ? "" : $"<p class=\"notice {(error ? "error" : "ok")}\" role=\"{(error ? "alert" : "status")}\">{E(text)}</p>";

    /// <summary>A table; cells are HTML already (encode texts with <see cref="E"/>).</summary>
    public static string Table(IEnumerable<string> heads, IEnumerable<IEnumerable<string>> rows, string? empty = "Nothing yet.", string cssClass = "grid")
    {
        var sb = new StringBuilder($"<div class=\"table-wrap\"><table class={A(cssClass)}><thead><tr>");
        foreach (string h in heads) sb.Append("<th>").Append(E(h)).Append("</th>");
        sb.Append("</tr></thead><tbody>");
        // Rows are counted while they are written, so a lazy sequence runs just once.
        int n = 0;
        foreach (var row in rows)
        {
            n++;
            sb.Append("<tr>");
            foreach (string cell in row) sb.Append("<td>").Append(cell).Append("</td>");
            sb.Append("</tr>");
        }
        // The placeholder row spans as many columns as there are heads; pass null for empty to
        // leave the table body blank.
        if (n == 0 && empty is not null) sb.Append($"<tr><td class=\"empty\" colspan=\"{heads.Count()}\">{E(empty)}</td></tr>");
        return sb.Append("</tbody></table></div>").ToString();
    }

    /// <summary>The signed-in layout: sidebar, top bar with the operator and sign-out, and the page's cards.</summary>
    public static IResult Page(HttpContext ctx, string title, string nav, string body, string? head = null, int status = 200)
    {
        // With no signed-in name this is empty, and the avatar below falls back to a question
        // mark.
        string who = ctx.User.Identity?.Name ?? "";
        var sb = new StringBuilder();
        sb.Append("<aside class=\"sidebar\"><a class=\"brand\" href=\"").Append(Root).Append("/dashboard\"><span class=\"logo\">CB</span><span>City Bus<small>Studio console</small></span></a><nav>");
        foreach (var (path, label, icon) in Nav)
            sb.Append($"<a href={A(Root + path)}{(path == nav ? " class=\"active\" aria-current=\"page\"" : "")}><i>{icon}</i>{E(label)}</a>");
        sb.Append("</nav></aside><div class=\"main\"><header class=\"topbar\"><h1>").Append(E(title)).Append("</h1><div class=\"who\"><span class=\"avatar\">")
            .Append(E(who.Length > 0 ? who[..1].ToUpperInvariant() : "?")).Append("</span><span>").Append(E(who)).Append("</span>")
            .Append(Form(ctx, "/sign-out", Button("Sign out", "ghost"), "inline")).Append("</div></header><main>").Append(body).Append("</main></div>");
        return Document(ctx, title, sb.ToString(), "app", head, status);
    }

    /// <summary>A page outside the layout (sign-in, refusals).</summary>
    public static IResult Bare(HttpContext ctx, string title, string body, int status = 200) =>
        Document(ctx, title, $"<div class=\"bare\"><div class=\"panel\"><div class=\"brand big\"><span class=\"logo\">CB</span><span>City Bus<small>Studio console</small></span></div>{body}</div></div>", "bare", null, status);

    static IResult Document(HttpContext ctx, string title, string body, string bodyClass, string? head, int status)
    {
        // Headers are set here, before the returned result writes the body, because they cannot
        // change once the response has started.
        var h = ctx.Response.Headers;
        // Pages, scripts and styles only from here; no framing, no inline script.
        h.ContentSecurityPolicy = "default-src 'self'; img-src 'self' data:; media-src 'self'; style-src 'self'; script-src 'self'; object-src 'none'; frame-ancestors 'none'; form-action 'self'; base-uri 'none'";
        h.XContentTypeOptions = "nosniff";
        h["Referrer-Policy"] = "same-origin";
        // Pages carry form tokens and operator data, so neither browsers nor proxies may keep a
        // copy.
        h.CacheControl = "no-store";
        string html = $"<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">"
            + $"<title>{E(title)} · City Bus console</title><link rel=\"stylesheet\" href=\"{Root}/assets/console.css\">{head}</head>"
            + $"<body class={A(bodyClass)}>{body}</body></html>";
        return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>
    /// Works in steps of 1024, with one decimal above the first: 1023 gives 1023 B, 65536 gives
    /// 64.0 KB and 1572864 gives 1.5 MB. The decimal sign follows the current culture.
    /// </summary>
    public static string Bytes(long n) => n switch
    {
        < 1024 => $"{n} B",
        < 1024 * 1024 => $"{n / 1024.0:0.0} KB",
        _ => $"{n / 1024.0 / 1024.0:0.0} MB",
    };
}
