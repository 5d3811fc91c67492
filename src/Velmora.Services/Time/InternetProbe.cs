using Velmora.Services.Web;

namespace Velmora.Services.Time;

/// <summary>The HTTP internet check: a plain GET of a public page; it counts as answered when the request ends without an error.</summary>
public static class InternetProbe
{
    /// <summary>Succeeds with true when the page answered, with false otherwise (the operation itself never fails).</summary>
    public static ServiceOperation<bool> Start(Uri? address = null, TimeSpan? timeout = null)
    {
        var target = address ?? TimeServerSettings.InternetProbeAddress;
        var limit = timeout ?? TimeServerSettings.InternetProbeTimeout;
        return ServiceOperation<bool>.Run(async () =>
        {
            var outcome = await WebRequests.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, target), limit).ConfigureAwait(false);
            return Outcome<bool>.Ok(outcome.Status == OperationStatus.Succeeded);
        });
    }
}
