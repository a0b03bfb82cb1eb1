using System.Net;
using Engine;

namespace Game.Services;

/// <summary>Plain text GETs with a number of tries.</summary>
public static class ZolNetUtils
{
    // Connections are not kept open for reuse: every request closes its own.
    static readonly HttpClient Client = CreateClient();

    static HttpClient CreateClient()
    {
        var client = new HttpClient();
        client.DefaultRequestHeaders.ConnectionClose = true;
        return client;
    }

    /// <summary>
    /// Tries up to <paramref name="tryCount"/> times and returns the first body that is not empty;
    /// an empty body from an earlier try is returned when no try gives more. Failed tries are logged,
    /// never thrown.
    /// </summary>
    public static async Task<string?> Get(string url, int tryCount)
    {
        if (string.IsNullOrEmpty(url) || tryCount < 1)
        {
            Log.Error("URL is null or tryCount < 1; URL: {0}, tryCount: {1}", LoggedUrl.Of(url), tryCount);
            return null;
        }

        string? result = null;
        for (int attempt = 1; attempt <= tryCount; attempt++)
        {
            Log.Info("GET 网络请求: {0}, tryCount: {1}, now: {2}", LoggedUrl.Of(url), tryCount, attempt);
            try
            {
                result = await GetText(url);
            }
            catch (Exception)
            {
                Log.Error("Net Get Request Failed: {0}, ReqIndex: {1}", LoggedUrl.Of(url), attempt);
            }
            if (!string.IsNullOrEmpty(result))
                return result;
        }
        return result;
    }

    /// <summary>One GET; a success status (2xx, or 304) gives the body, anything else throws.</summary>
    internal static async Task<string> GetText(string url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(url));
        using var response = await Client.SendAsync(request);
        if (!IsSuccess(response.StatusCode))
            throw new HttpRequestException($"status {(int)response.StatusCode}", null, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    internal static bool IsSuccess(HttpStatusCode status) =>
        (int)status is >= 200 and <= 299 || status == HttpStatusCode.NotModified;
}
