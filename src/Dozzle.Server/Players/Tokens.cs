using System.Security.Cryptography;
using System.Text;

namespace Dozzle.Server.Players;

/// <summary>Player secrets: 32 random bytes, handed out once; the store keeps only their SHA-256.</summary>
public static class Tokens
{
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    // A token carries 256 bits of chance, so a plain hash suffices: there is nothing to guess a word from.
    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static string NewPlayerId() => Base64Url(RandomNumberGenerator.GetBytes(12));

    /// <summary>The bearer token of a request, or null when it carries none of a sane size.</summary>
    public static string? FromRequest(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[scheme.Length..].Trim();
        return token.Length is > 0 and <= 128 ? token : null;
    }

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
