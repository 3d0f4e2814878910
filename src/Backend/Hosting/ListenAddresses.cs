using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace CityBus.Backend.Hosting;

/// <summary>
/// Checks the listening addresses before the server sees them. The server reads what it does not understand
/// generously ("http://127.0.0.1:abc" becomes port 80 on every interface, a host name other than localhost every
/// interface too), so an address is taken only when it says exactly where to listen.
/// </summary>
public static partial class ListenAddresses
{
    /// <summary>Why <paramref name="urls"/> (addresses separated by ';') cannot be listened on as written, or null.</summary>
    public static string? Problem(string? urls)
    {
        var addresses = (urls ?? "").Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (addresses.Length == 0) return "no listening address is given (--urls http://127.0.0.1:5080, for example).";
        foreach (string address in addresses)
            if (ProblemOf(address) is { } problem)
                return $"the listening address \"{address}\" {problem}";
        return null;
    }

    static string? ProblemOf(string address)
    {
        var m = Shape().Match(address);
        if (!m.Success)
            return "is not of the form http://HOST:PORT (HOST an IP address, localhost, or * for every interface).";
        string host = m.Groups["host"].Value;
        string port = m.Groups["port"].Value;
        string rest = m.Groups["rest"].Value;
        // A Unix socket: http://unix:/run/citybus.sock
        if (host.Equals("unix", StringComparison.OrdinalIgnoreCase) && m.Groups["colon"].Success && port.Length == 0 && rest.Length > 1)
            return null;
        if (rest is not ("" or "/")) return $"has a path (\"{rest}\"); give only the scheme, host and port.";
        if (m.Groups["colon"].Success && !(int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= 65535))
            return $"has the port \"{port}\", which is not a number from 0 to 65535.";
        bool known = host is "*" or "+" || host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || (host.StartsWith('[') ? IPAddress.TryParse(host[1..^1], out _) : IsDottedAddress(host));
        return known ? null : $"has the host \"{host}\", which is not an IP address, localhost, or * for every interface.";
    }

    // Four decimal numbers: IPAddress.TryParse alone also takes "1" or "0x7f.1" and the server would not.
    static bool IsDottedAddress(string host) =>
        DottedQuad().IsMatch(host) && IPAddress.TryParse(host, out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork;

    [GeneratedRegex(@"^(?<scheme>https?)://(?<host>\[[^\]]*\]|[^:/\[\]]+)(?<colon>:)?(?<port>[^/]*)(?<rest>/.*)?$", RegexOptions.IgnoreCase)]
    private static partial Regex Shape();

    [GeneratedRegex(@"^\d{1,3}\.\d{1,3}\.\d{1,3}\.\d{1,3}$")]
    private static partial Regex DottedQuad();
}
