using System.Globalization;

namespace Fireline.LiveOps;

/// <summary>
/// Checks a listen address (or a ';'-separated list, as <c>--urls</c> takes it) before the server is built, so a bad
/// one is one line naming it and why, never the framework's exception from deep inside the start.
/// </summary>
internal static class ListenAddress
{
    /// <summary>Why the server cannot listen on <paramref name="urls"/>, or null when every address is one it can.</summary>
    public static string? Problem(string? urls)
    {
        if (string.IsNullOrWhiteSpace(urls)) return "no address to listen on (give one like http://127.0.0.1:5080)";
        foreach (string raw in urls.Split(';'))
        {
            string url = raw.Trim();
            if (url.Length == 0) continue;
            if (Problem1(url) is { } why) return $"cannot listen on \"{Storage.LogLines.Bounded(url)}\": {why}";
        }
        return null;
    }

    private static string? Problem1(string url)
    {
        BindingAddress address;
        try
        {
            address = BindingAddress.Parse(url);
        }
        catch (FormatException)
        {
            return "it is not an address of the form http://HOST:PORT";
        }
        if (address.Scheme != "http")
            return address.Scheme == "https"
                ? "https needs a certificate, which this server is not given: listen on http (behind a TLS proxy)"
                : $"the scheme is {address.Scheme}; the server speaks http";
        if (address.IsUnixPipe) return null;
        if (address.Host.Length == 0) return "it names no host";
        if (address.Port is < 0 or > 65535)
            return $"the port {address.Port.ToString(CultureInfo.InvariantCulture)} is outside 0 to 65535";
        if (address.PathBase.Length > 0) return $"the path {address.PathBase} after the port is not served; give the address alone";
        return null;
    }
}
