using System.Globalization;
using CityBus.Backend.Catalogue;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Primitives;

namespace CityBus.Backend.Http;

/// <summary>
/// The form fields of one request, read under tight limits. Every accessor answers null for a field that is missing,
/// repeated or malformed; the endpoints then answer "Invalid request".
/// </summary>
public sealed class FormInput
{
    public const int MaxBodyBytes = 16 * 1024;
    public const int MaxFieldLength = 256;
    public const int MaxFields = 120;

    readonly IFormCollection _form;

    FormInput(IFormCollection form) => _form = form;

    public static void Configure(FormOptions o)
    {
        o.ValueCountLimit = MaxFields;
        o.KeyLengthLimit = 32;
        o.ValueLengthLimit = MaxFieldLength;
        o.MultipartBodyLengthLimit = MaxBodyBytes;
        o.BufferBodyLengthLimit = MaxBodyBytes;
    }

    /// <summary>The form, or null when the body is not a form within the limits.</summary>
    public static async Task<FormInput?> ReadAsync(HttpContext ctx)
    {
        var request = ctx.Request;
        if (!request.HasFormContentType) return null;
        if (request.ContentLength > MaxBodyBytes) return Unread(ctx);
        try
        {
            return new FormInput(await request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false));
        }
        catch (InvalidDataException) { return Unread(ctx); } // over a form limit
        catch (BadHttpRequestException) { return Unread(ctx); } // body larger than the server allows, or cut short
        catch (IOException) { return Unread(ctx); }
    }

    /// <summary>The rest of the body is not read, so the connection cannot carry another request: say so to the client.</summary>
    static FormInput? Unread(HttpContext ctx)
    {
        ctx.Response.Headers.Connection = "close";
        return null;
    }

    public IEnumerable<string> Keys => _form.Keys;

    public string? Text(string key, int maxLength = MaxFieldLength)
    {
        if (!_form.TryGetValue(key, out StringValues values) || values.Count != 1) return null;
        string? v = values[0];
        return v is null || v.Length > maxLength ? null : v;
    }

    /// <summary>A plain decimal number: digits only, no sign, no spaces, at most nine digits.</summary>
    public int? Number(string key)
    {
        string? v = Text(key, 9);
        if (string.IsNullOrEmpty(v)) return null;
        foreach (char c in v)
            if (!char.IsAsciiDigit(c)) return null;
        return int.Parse(v, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    public int? ProjectId(string key = "ProjectId") => Number(key) is int id and > 0 ? id : null;

    public string? Signature() => Text("Signature") is string s && CatalogueRules.IsWellFormedSignature(s) ? s : null;

    /// <summary>A member name of the given list, exactly as the game spells it.</summary>
    public string? Member(string key, string[] names) => Text(key) is string s && CatalogueRules.IsMember(names, s) ? s : null;

    public string? Platform() => Member("Platform", CatalogueRules.Platforms);
}
