using System.Xml.Linq;
using CityBus.Backend.Storage;
using Dapper;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace CityBus.Backend.OperatorConsole;

/// <summary>
/// The keys that protect the console's cookies and form tokens, kept in the database: every instance on one
/// database accepts the others' cookies, and a restart signs nobody out. Their secrets are stored sealed under the
/// key-encryption key (<see cref="ConsoleKeyEncryptionKey"/>); a key an earlier build stored in the clear is deleted
/// when read (whoever signed in with it signs in again).
/// </summary>
sealed class ConsoleKeys(Database db) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements()
    {
        using var c = db.OpenAsync().GetAwaiter().GetResult();
        var kept = new List<XElement>();
        foreach (var (name, xml) in c.Query<(string, string)>("SELECT name, xml FROM console_keys"))
        {
            var element = XElement.Parse(xml);
            if (HoldsPlainSecret(element)) c.Execute("DELETE FROM console_keys WHERE name = @name", new { name });
            else kept.Add(element);
        }
        return kept;
    }

    /// <summary>Whether a stored element still has a part the key manager marks to be encrypted, unencrypted.</summary>
    internal static bool HoldsPlainSecret(XElement element) =>
        element.DescendantsAndSelf().Any(e => e.Attributes().Any(a => a.Name.LocalName == "requiresEncryption" && (string)a == "true"));

    public void StoreElement(XElement element, string friendlyName)
    {
        using var c = db.OpenAsync().GetAwaiter().GetResult();
        c.Execute("INSERT INTO console_keys (name, xml) VALUES (@name, @xml) ON CONFLICT (name) DO NOTHING",
            new { name = friendlyName + "-" + Guid.NewGuid().ToString("N"), xml = element.ToString(SaveOptions.DisableFormatting) });
    }
}
