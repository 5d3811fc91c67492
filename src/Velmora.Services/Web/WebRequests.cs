using System.Net;
using System.Net.Http.Headers;
using Velmora.Engine;
using Velmora.Engine.Imaging;

namespace Velmora.Services.Web;

/// <summary>
/// The game's HTTP calls, each an awaitable <see cref="ServiceOperation{T}"/>. Script calls go to
/// hosts from <see cref="WebSettings"/>; downloads of addresses supplied by others go through a
/// <see cref="DownloadPolicy"/>. A server status of 400 or more is a
/// <see cref="OperationStatus.ProtocolError"/> whose result still holds the answer.
/// </summary>
public static class WebRequests
{
    // One client per purpose, kept for the run: connections are pooled and DNS changes are picked
    // up by the connection lifetime. Time limits are applied per request.
    private static readonly HttpClient ScriptClient = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    // Downloads follow redirects by hand so that every hop is checked against the policy.
    private static readonly HttpClient DownloadClient = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>POST of an HTML form (application/x-www-form-urlencoded), fields in the given order.</summary>
    public static ServiceOperation<WebResponse> PostForm(Uri url, IEnumerable<KeyValuePair<string, string>> fields, TimeSpan? timeout = null)
    {
        var list = fields.ToList();
        return Send(url, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(list) }, timeout);
    }

    /// <summary>POST of a multipart form; the parts go on the wire in the form's order.</summary>
    public static ServiceOperation<WebResponse> PostMultipart(Uri url, MultipartForm form, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(form);
        var parts = form.Parts.ToList();
        return Send(url, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = BuildMultipart(parts) }, timeout);
    }

    /// <summary>GET; the answer's <see cref="WebResponse.Text"/> and <see cref="WebResponse.Bytes"/> both read the body.</summary>
    public static ServiceOperation<WebResponse> Get(Uri url, TimeSpan? timeout = null) =>
        Send(url, () => new HttpRequestMessage(HttpMethod.Get, url), timeout);

    /// <summary>GET of an address supplied by someone else, under the policy (the settings' one by default).</summary>
    public static ServiceOperation<WebResponse> Download(string address, DownloadPolicy? policy = null)
    {
        policy ??= WebSettings.Current.Downloads;
        return ServiceOperation<WebResponse>.Run(() => DownloadAsync(address, policy));
    }

    /// <summary>
    /// Downloads a PNG or JPEG under the policy and decodes it off the main thread under the image
    /// limits (<see cref="ImageLimits.Outside"/> by default); a picture over them fails like a
    /// broken download.
    /// </summary>
    public static ServiceOperation<RgbaImage> DownloadTexture(string address, DownloadPolicy? policy = null, ImageLimits? limits = null)
    {
        policy ??= WebSettings.Current.Downloads;
        return ServiceOperation<RgbaImage>.Run(async () =>
        {
            var download = await DownloadAsync(address, policy).ConfigureAwait(false);
            if (download.Status != OperationStatus.Succeeded)
                return Outcome<RgbaImage>.Fail(download.Status, download.Error ?? download.Status.ToString());
            var decoded = await ImageDecodeQueue.DecodeAsync(download.Value!.Bytes, limits).ConfigureAwait(false);
            if (!decoded.Succeeded)
            {
                Log.Warning($"Downloaded texture refused ({decoded.Refusal}): {address}");
                return Outcome<RgbaImage>.Fail(OperationStatus.Failed, $"not a usable PNG or JPEG picture: {decoded.Refusal}");
            }
            return Outcome<RgbaImage>.Ok(decoded.Image!);
        });
    }

    private static ServiceOperation<WebResponse> Send(Uri url, Func<HttpRequestMessage> build, TimeSpan? timeout)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!IsWebScheme(url))
            return ServiceOperation<WebResponse>.FromFailure(OperationStatus.Rejected, $"only http and https addresses can be requested: {url}");
        var limit = timeout ?? WebSettings.Current.RequestTimeout;
        return ServiceOperation<WebResponse>.Run(() => SendAsync(build, limit));
    }

    /// <summary>Sends one trusted request and reads the whole answer.</summary>
    internal static async Task<Outcome<WebResponse>> SendAsync(Func<HttpRequestMessage> build, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = build();
            using var response = await ScriptClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            return Classify(response, body);
        }
        catch (Exception e) when (IsTimeout(e, cts))
        {
            return Outcome<WebResponse>.Fail(OperationStatus.TimedOut, $"no answer within {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return Outcome<WebResponse>.Fail(OperationStatus.ConnectionError, e.Message);
        }
    }

    private static async Task<Outcome<WebResponse>> DownloadAsync(string address, DownloadPolicy policy)
    {
        var refusal = policy.Check(address);
        if (refusal != null) return Refuse(address, refusal);
        var uri = new Uri(address.Trim(), UriKind.Absolute);

        using var cts = new CancellationTokenSource(policy.Timeout);
        try
        {
            for (var hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                using var response = await DownloadClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);

                if (IsRedirect(response.StatusCode) && response.Headers.Location is { } location)
                {
                    if (hop >= policy.MaxRedirects) return Refuse(address, "too many redirects");
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    refusal = policy.Check(next);
                    if (refusal != null) return Refuse(address, $"redirected to {next}: {refusal}");
                    uri = next;
                    continue;
                }

                if ((int)response.StatusCode >= 400) return Classify(response, []);

                if (response.Content.Headers.ContentLength is { } length && length > policy.MaxBytes)
                    return Refuse(address, $"the answer of {length} bytes is larger than the cap of {policy.MaxBytes}");

                var body = await ReadCapped(response.Content, policy.MaxBytes, cts.Token).ConfigureAwait(false);
                if (body == null) return Refuse(address, $"the answer is larger than the cap of {policy.MaxBytes} bytes");
                return Classify(response, body);
            }
        }
        catch (Exception e) when (IsTimeout(e, cts))
        {
            Log.Warning($"Download timed out after {policy.Timeout.TotalSeconds:0.###} s: {address}");
            return Outcome<WebResponse>.Fail(OperationStatus.TimedOut, $"no complete answer within {policy.Timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return Outcome<WebResponse>.Fail(OperationStatus.ConnectionError, e.Message);
        }
    }

    /// <summary>Reads at most <paramref name="cap"/> bytes; null when the body is longer.</summary>
    private static async Task<byte[]?> ReadCapped(HttpContent content, long cap, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0) return buffer.ToArray();
            if (buffer.Length + read > cap) return null;
            buffer.Write(chunk, 0, read);
        }
    }

    private static Outcome<WebResponse> Refuse(string address, string reason)
    {
        Log.Warning($"Download refused ({reason}): {address}");
        return Outcome<WebResponse>.Fail(OperationStatus.Rejected, reason);
    }

    private static Outcome<WebResponse> Classify(HttpResponseMessage response, byte[] body)
    {
        var result = new WebResponse((int)response.StatusCode, body, response.Content.Headers.ContentType?.ToString());
        if (result.StatusCode >= 400)
            return Outcome<WebResponse>.Fail(OperationStatus.ProtocolError, $"HTTP {result.StatusCode} {response.ReasonPhrase}".TrimEnd(), result);
        return Outcome<WebResponse>.Ok(result);
    }

    private static MultipartFormDataContent BuildMultipart(IEnumerable<MultipartPart> parts)
    {
        var content = new MultipartFormDataContent("----VelmoraFormBoundary" + Guid.NewGuid().ToString("N"));
        foreach (var part in parts)
        {
            HttpContent item;
            if (part.IsFile)
            {
                item = new ByteArrayContent(part.Bytes!);
                item.Headers.ContentType = MediaTypeHeaderValue.Parse(part.ContentType!);
                item.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data")
                {
                    Name = Quote(part.FieldName),
                    FileName = Quote(part.FileName!),
                };
            }
            else
            {
                item = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(part.Text!));
                item.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(part.FieldName) };
            }
            content.Add(item);
        }
        return content;
    }

    // Header parameter values are quoted; quotes, backslashes and line breaks cannot break out of them.
    private static string Quote(string value) =>
        "\"" + value.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\r", "").Replace("\n", "") + "\"";

    private static bool IsWebScheme(Uri url) =>
        url.IsAbsoluteUri && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps);

    private static bool IsRedirect(HttpStatusCode code) =>
        code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static bool IsTimeout(Exception e, CancellationTokenSource cts) =>
        cts.IsCancellationRequested && e is OperationCanceledException or HttpRequestException or IOException;
}
