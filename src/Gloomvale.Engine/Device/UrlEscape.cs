/*
 * Escapes text for URLs byte by byte, so a character outside ASCII becomes several percent groups.
 */
using System.Text;

namespace Gloomvale.Engine;

/// <summary>Form-style escaping: UTF-8, space as "+", every byte but letters, digits and "-_.~" percent-encoded.</summary>
public static class UrlEscape
{
    public static string EscapeDataString(string s)
    {
        if (string.IsNullOrEmpty(s)) return string.Empty;
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        // Sized for the worst case, three characters per byte.
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (byte b in bytes)
        {
            char c = (char)b;
            // A literal "+" becomes "%2B", distinct from a space; "é" is bytes C3 A9 and gives
            // "%C3%A9".
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~') sb.Append(c);
            else if (c == ' ') sb.Append('+');
            else sb.Append('%').Append("0123456789ABCDEF"[b >> 4]).Append("0123456789ABCDEF"[b & 15]);
        }
        return sb.ToString();
    }
}
