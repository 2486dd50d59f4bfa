/*
 * Encodes text for URIs byte by byte from its UTF-8 form, and decodes it again through the Uri
 * class.
 */
using System.Text;

namespace SkyDash;

/// <summary>Percent-encoding of text for URIs.</summary>
public static class WebUtility
{
    /// <summary>Encodes every UTF-8 byte outside the unreserved set (letters, digits, '-', '.', '_', '~').</summary>
    public static string EscapeString(string stringToEscape)
    {
        ArgumentNullException.ThrowIfNull(stringToEscape);
        var sb = new StringBuilder(stringToEscape.Length);
        foreach (byte b in Encoding.UTF8.GetBytes(stringToEscape))
        {
            // "a é" becomes "a%20%C3%A9": a space is not turned into '+', and é takes two bytes.
            // The kept bytes are ASCII, so the cast to char is exact.
            if (b is (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'a' and <= (byte)'z') or (>= (byte)'0' and <= (byte)'9')
                or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~')
                sb.Append((char)b);
            else
                sb.Append('%').Append(b.ToString("X2"));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Leaves '+' as it is, matching EscapeString, which writes a space as %20.
    /// </summary>
    public static string UnescapeString(string stringToUnescape)
    {
        ArgumentNullException.ThrowIfNull(stringToUnescape);
        return Uri.UnescapeDataString(stringToUnescape);
    }
}
