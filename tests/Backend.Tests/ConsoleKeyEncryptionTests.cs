/*
 * Checks that the keys behind the console's sign-in cookies are stored encrypted in the
 * console_keys table, under a key taken from a setting or from a file in the data folder. The
 * tests start real backends over one TestDatabase, add the operator alice and sign in over HTTP.
 * The resulting cookie jar is then tried on the dashboard, of the same backend or of a second one
 * sharing the database. Other cases read the stored rows directly, or start with an unusable key
 * and expect a SettingException.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using CityBus.Backend.Hosting;
using CityBus.Backend.OperatorConsole;
using Dapper;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Microsoft.Extensions.DependencyInjection;

namespace CityBus.Backend.Tests;

/// <summary>The console's cookie keys sealed in the database under a key-encryption key kept outside it.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ConsoleKeyEncryptionTests
{
    /// <summary>
    /// Used both when alice's account is added and when the form is posted, so the two can't drift
    /// apart.
    /// </summary>
    const string Password = "the right password";

    /// <summary>
    /// 32 bytes is the length the backend accepts; the Refused table shows 16 and 33 being turned
    /// down.
    /// </summary>
    static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// Calls with the same db share one database and data folder, which lets one backend read what
    /// another stored. A null kek leaves the setting out, and the key then comes from a file in the
    /// data folder.
    /// </summary>
    static Task<RunningBackend> StartAsync(TestDatabase db, string? kek) => BackendHost.StartAsync(new BackendHostOptions
    {
        DataDir = db.DataDir, PostgresConnection = db.PostgresConnection, SeedIfEmpty = false, ConsoleKeyEncryptionKey = kek,
    });

    /// <summary>
    /// Redirects are not followed, so the tests see the redirect status itself and not the status
    /// of the page it leads to. The jar belongs to the caller and keeps its cookies after the
    /// client is disposed.
    /// </summary>
    static HttpClient Browser(CookieContainer jar) => new(new HttpClientHandler { CookieContainer = jar, AllowAutoRedirect = false });

    /// <summary>
    /// Loads the form before posting it, with the same jar, because the antiforgery check needs
    /// both the cookie set by the page and the token inside it. Returns the jar, now holding the
    /// sign-in cookie.
    /// </summary>
    static async Task<CookieContainer> SignInAsync(string baseUrl)
    {
        var jar = new CookieContainer();
        using var http = Browser(jar);
        string page = await http.GetStringAsync(baseUrl + "/console/sign-in");
        // Group 1 is the field's name and group 2 its value; on no match the page itself is the
        // failure message.
        var token = Regex.Match(page, "name=\"(__RequestVerificationToken)\" value=\"([^\"]+)\"");
        Assert.True(token.Success, page);
        // The token is cut out of raw HTML, so it is decoded before being sent back as a form
        // value.
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            [token.Groups[1].Value] = WebUtility.HtmlDecode(token.Groups[2].Value), ["name"] = "alice", ["password"] = Password,
        });
        using var signedIn = await http.PostAsync(baseUrl + "/console/sign-in", form);
        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        return jar;
    }

    /// <summary>
    /// Gives OK when the jar's cookie is accepted and Redirect when it is not.
    /// </summary>
    static async Task<HttpStatusCode> DashboardAsync(string baseUrl, CookieContainer jar)
    {
        using var http = Browser(jar);
        using var r = await http.GetAsync(baseUrl + "/console/dashboard");
        return r.StatusCode;
    }

    /// <summary>
    /// An in-memory key store that keeps the XML just as the data protection system hands it over,
    /// so PlainKey can take it out again.
    /// </summary>
    sealed class Captured : IXmlRepository
    {
        public readonly List<XElement> Elements = [];
        public IReadOnlyCollection<XElement> GetAllElements() => Elements;
        public void StoreElement(XElement element, string friendlyName) => Elements.Add(element);
    }

    /// <summary>A key as the data protection system writes it with no encryptor, as an earlier build stored them.</summary>
    static string PlainKey()
    {
        var repository = new Captured();
        // Sets a repository but no encryptor, which is what leaves the secret readable in the
        // stored XML.
        using var services = new ServiceCollection().AddDataProtection().Services
            .Configure<KeyManagementOptions>(o => o.XmlRepository = repository).BuildServiceProvider();
        // The protected bytes don't matter. The first Protect call finds no key in the empty
        // repository, so one is created and stored.
        services.GetRequiredService<IDataProtectionProvider>().CreateProtector("test").Protect([1, 2, 3]);
        var key = Assert.Single(repository.Elements);
        // Guards the premise: if this key were not plain, its removal later would prove nothing.
        Assert.True(ConsoleKeys.HoldsPlainSecret(key));
        return key.ToString(SaveOptions.DisableFormatting);
    }

    /// <summary>
    /// Plants a plain key between two starts, then checks that the second start removed it and that
    /// the one remaining row is sealed, yet opens with the right key.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task Stored_keys_hold_no_plain_key_material_and_a_key_stored_in_the_clear_before_is_dropped(string provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        string kek = NewKey();
        // Started and stopped at once, so the plain key is inserted while no backend runs and the
        // next start meets it as already stored.
        await using (var first = await StartAsync(db, kek)) { }
        await using (var c = await db.Open().OpenAsync())
            await c.ExecuteAsync("INSERT INTO console_keys (name, xml) VALUES ('old-plain-key', @xml)", new { xml = PlainKey() });

        await using var backend = await StartAsync(db, kek);
        await new OperatorAccounts(backend.Store.Database).AddAsync("alice", Password);
        // Signing in makes the backend issue a cookie with its current key, so the rows read below
        // include a key that is really in use.
        var jar = await SignInAsync(backend.BaseAddress);
        Assert.Equal(HttpStatusCode.OK, await DashboardAsync(backend.BaseAddress, jar));

        List<(string Name, string Xml)> rows;
        await using (var c = await db.Open().OpenAsync())
            rows = (await c.QueryAsync<(string, string)>("SELECT name, xml FROM console_keys")).ToList();
        Assert.DoesNotContain(rows, r => r.Name == "old-plain-key");
        // Exactly one row may remain: the plain key is gone and the two starts have not left a key
        // each.
        var (_, xml) = Assert.Single(rows);
        var stored = XElement.Parse(xml);
        Assert.False(ConsoleKeys.HoldsPlainSecret(stored));
        Assert.DoesNotContain("masterKey", xml, StringComparison.Ordinal);

        // Opened with the key-encryption key, the sealed part is the key's secret; its value appears nowhere in the row.
        var sealedPart = stored.Descendants().Single(e => e.Name.LocalName == "consoleEncryptedKey");
        // Builds the decryptor's services by hand with the same kek, so the row is opened
        // independently of the running backend.
        using var services = new ServiceCollection().AddSingleton(ConsoleKeyEncryptionKey.For(new BackendSettings { DataDir = db.DataDir, ConsoleKeyEncryptionKey = kek }))
            .BuildServiceProvider();
        var secret = new ConsoleKeyDecryptor(services).Decrypt(sealedPart);
        string value = secret.Descendants().Single(e => e.Name.LocalName == "value").Value;
        // Shows that decryption gave a real secret of at least 32 bytes; without this, the search
        // for it in the row could pass on a meaningless value.
        Assert.True(Convert.FromBase64String(value).Length >= 32);
        Assert.DoesNotContain(value, xml, StringComparison.Ordinal);
    }

    /// <summary>
    /// The texts are more than labels: the test compares two of them literally to choose its keys,
    /// so rewording one here means changing it there too.
    /// </summary>
    public static TheoryData<string, bool> Pairs => new()
    {
        { "same setting", true },
        { "another setting", false },
        { "no setting: the data folder's generated key", true },
    };

    /// <summary>
    /// Signs in at one backend and takes the cookie to a second one running beside it on the same
    /// database and data folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public async Task A_cookie_issued_by_one_instance_is_accepted_by_another_only_with_the_same_key_encryption_key(string pair, bool accepted)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        string? kek = pair == "no setting: the data folder's generated key" ? null : NewKey();
        // For "another setting" the two backends get different random keys. For "same setting"
        // both get one key, and with no setting both get null and so share the folder's key file.
        string? other = pair == "another setting" ? NewKey() : kek;

        await using var first = await StartAsync(db, kek);
        await new OperatorAccounts(first.Store.Database).AddAsync("alice", Password);
        var jar = await SignInAsync(first.BaseAddress);
        Assert.Equal(HttpStatusCode.OK, await DashboardAsync(first.BaseAddress, jar));

        await using var second = await StartAsync(db, other);
        Assert.Equal(accepted ? HttpStatusCode.OK : HttpStatusCode.Redirect, await DashboardAsync(second.BaseAddress, jar));

        string file = Path.Combine(db.DataDir, ConsoleKeyEncryptionKey.FileName);
        // With no setting, the key file must exist, be readable and writable by its owner alone,
        // and hold 32 bytes, with no temporary file left beside it. With a setting, no key file
        // may be written at all.
        if (kek is null)
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(32, Convert.FromBase64String(File.ReadAllText(file).Trim()).Length);
            Assert.Empty(Directory.GetFiles(db.DataDir, "*.tmp"));
        }
        else Assert.False(File.Exists(file));
    }

    /// <summary>
    /// Each row fills either the setting or the file and leaves the other null. The last column is
    /// text the error must contain, so the operator can tell which source to correct.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Refused => new()
    {
        { "not base64", "this is not a key!", null, ConsoleKeyEncryptionKey.Setting },
        { "16 bytes", Convert.ToBase64String(new byte[16]), null, ConsoleKeyEncryptionKey.Variable },
        { "33 bytes", Convert.ToBase64String(new byte[33]), null, ConsoleKeyEncryptionKey.Setting },
        { "file with no key", null, "garbage\n", "does not hold the base64 of 32 bytes" },
        { "file others can read", null, Convert.ToBase64String(new byte[32]), "mode 600" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_key_encryption_key_it_cannot_use_stops_the_start_with_an_error_naming_it(string what, string? setting, string? file, string named)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        if (file is not null)
        {
            // Written before the start, under the name the backend looks for, so it is read in
            // place of generating a new key.
            string path = Path.Combine(db.DataDir, ConsoleKeyEncryptionKey.FileName);
            await File.WriteAllTextAsync(path, file);
            // The binary literal is mode 644, which lets group and others read. The other file row
            // gets mode 600, so it fails for its content and not for its permissions.
            File.SetUnixFileMode(path, what == "file others can read" ? (UnixFileMode)0b110_100_100 : UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        var e = await Assert.ThrowsAsync<SettingException>(() => StartAsync(db, setting));
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
        // The message must name the setting without repeating its value, since that value is meant
        // to be a secret and errors often end up in logs.
        if (setting is not null) Assert.DoesNotContain(setting, e.Message, StringComparison.Ordinal);
    }
}
