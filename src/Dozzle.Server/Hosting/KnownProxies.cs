/*
 * Splits a comma-separated setting into the middleware's two trust lists, single addresses and
 * networks.
 */
using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Dozzle.Server.Hosting;

/// <summary>The forwarded-headers middleware's trust, from the KnownProxies setting and nothing else.</summary>
public static class KnownProxies
{
    public static void Apply(ForwardedHeadersOptions o, string setting)
    {
        o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
        // The options start out trusting loopback, which would remain beside the configured
        // entries if the lists were not cleared.
        o.KnownProxies.Clear();
        o.KnownIPNetworks.Clear();
        foreach (var item in setting.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (item.Contains('/')) o.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(item));
            else if (IPAddress.TryParse(item, out var ip)) o.KnownProxies.Add(ip);
            else throw new FormatException($"KnownProxies: \"{item}\" is neither an address nor a network");
        }
    }
}
