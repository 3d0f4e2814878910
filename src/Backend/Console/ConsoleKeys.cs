using System.Xml.Linq;
using CityBus.Backend.Storage;
using Dapper;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace CityBus.Backend.OperatorConsole;

/// <summary>
/// The keys that protect the console's cookies and form tokens, kept in the database: every instance on one
/// database accepts the others' cookies, and a restart signs nobody out.
/// </summary>
sealed class ConsoleKeys(Database db) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements()
    {
        using var c = db.OpenAsync().GetAwaiter().GetResult();
        return c.Query<string>("SELECT xml FROM console_keys").Select(x => XElement.Parse(x)).ToList();
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        using var c = db.OpenAsync().GetAwaiter().GetResult();
        c.Execute("INSERT INTO console_keys (name, xml) VALUES (@name, @xml) ON CONFLICT (name) DO NOTHING",
            new { name = friendlyName + "-" + Guid.NewGuid().ToString("N"), xml = element.ToString(SaveOptions.DisableFormatting) });
    }
}
