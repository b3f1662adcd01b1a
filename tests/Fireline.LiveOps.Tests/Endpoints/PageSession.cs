using System.Net;
using System.Text.RegularExpressions;

namespace Fireline.LiveOps.Tests.Endpoints;

/// <summary>A browser's view of the page: cookies kept, redirects not followed, the forms' anti-forgery value read back.</summary>
internal sealed partial class PageSession : IDisposable
{
    public readonly CookieContainer Cookies = new();
    public readonly HttpClient Http;

    public PageSession(Uri baseAddress)
    {
        Http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, UseCookies = true, AllowAutoRedirect = false })
        {
            BaseAddress = baseAddress,
            Timeout = TimeSpan.FromSeconds(20),
        };
    }

    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial Regex CsrfField();

    /// <summary>The anti-forgery value of the first form in <paramref name="html"/>.</summary>
    public static string Csrf(string html) => WebUtility.HtmlDecode(CsrfField().Match(html).Groups[1].Value);

    public async Task<HttpResponseMessage> Post(string path, params (string Name, string Value)[] fields) =>
        await Http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))));

    /// <summary>Opens the sign-in form and posts <paramref name="token"/> with its anti-forgery value.</summary>
    public async Task<HttpResponseMessage> SignIn(string token)
    {
        string form = await Http.GetStringAsync("/");
        return await Post("/signin", ("token", token), ("csrf", Csrf(form)));
    }

    /// <summary>Signs in (which must work) and returns the page's own anti-forgery value.</summary>
    public async Task<string> SignedIn(string token)
    {
        using var response = await SignIn(token);
        Assert.Equal(HttpStatusCode.SeeOther, response.StatusCode);
        return Csrf(await Http.GetStringAsync("/"));
    }

    public void Dispose() => Http.Dispose();
}
