using System.Globalization;
using System.Text;

namespace CityBus.Engine;

/// <summary>Form fields for a POST, kept in the order they were added and sent url-encoded.</summary>
public sealed class Form
{
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    /// <summary>Adds a field; a name may repeat and each occurrence is sent.</summary>
    public void AddField(string name, string? value) => fields.Add(new(name ?? "", value ?? ""));

    /// <summary>Adds a decimal number, written the same on every machine.</summary>
    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>"name=value&amp;…" with spaces as '+' and everything but letters, digits and "*-._" as %XX of UTF-8.</summary>
    public string Encode()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < fields.Count; i++)
        {
            if (i > 0) sb.Append('&');
            Escape(sb, fields[i].Key);
            sb.Append('=');
            Escape(sb, fields[i].Value);
        }
        return sb.ToString();
    }

    /// <summary>The body bytes of <see cref="Encode"/>.</summary>
    public byte[] data => Encoding.ASCII.GetBytes(Encode());

    private static void Escape(StringBuilder sb, string s)
    {
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '*' or '-' or '.' or '_') { sb.Append(c); continue; }
            if (c == ' ') { sb.Append('+'); continue; }
            int n;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                n = Encoding.UTF8.GetBytes(s.AsSpan(i, 2), utf8);
                i++;
            }
            else
            {
                // A lone surrogate becomes U+FFFD, as any UTF-8 encoder would.
                n = Encoding.UTF8.GetBytes(char.IsSurrogate(c) ? "\uFFFD" : s.AsSpan(i, 1), utf8);
            }
            for (int k = 0; k < n; k++) sb.Append('%').Append(utf8[k].ToString("X2", CultureInfo.InvariantCulture));
        }
    }
}
