using Game.Framework;

namespace Game.Services;

/// <summary>One plain GET for a text: the body on success, null for any failure.</summary>
public sealed class DataRequester : ZolSingleton<DataRequester>
{
    static readonly HttpClient Client = new();

    /// <summary>A URL that cannot be requested at all (malformed, or not http) faults the task.</summary>
    public async Task<string?> RequestData(string url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        try
        {
            using var response = await Client.SendAsync(request);
            return ZolNetUtils.IsSuccess(response.StatusCode) ? await response.Content.ReadAsStringAsync() : null;
        }
        catch (HttpRequestException)
        {
            return null;
        }
        catch (TaskCanceledException)
        {
            return null;
        }
    }
}
