/*
 * Answers HTTP requests one at a time: a body is read whole into memory, given to the DecalStore,
 * and the Reply it returns is written back by Send. Settings come first, so a missing password
 * ends the run with code 2 before the listener exists. After that the loop runs until Ctrl+C stops
 * the listener, which makes the pending GetContextAsync throw and lets the program return 0.
 */
using System.Net;
using Velmora.DecalServer;

// A decal server for trying liveries between game instances on one machine: it listens on 127.0.0.1 only,
// in plain HTTP. The password comes from VELMORA_DECAL_PASSWORD, never from the command line.
var port = 8443;
var folder = Path.Combine(Path.GetTempPath(), "velmora-decals");
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--port" && int.TryParse(args[i + 1], out var p) && p is > 0 and < 65536) port = p;
    else if (args[i] == "--dir") folder = args[i + 1];
}
if (args.Contains("--help"))
{
    Console.WriteLine("Velmora.DecalServer [--port 8443] [--dir FOLDER]   (password in VELMORA_DECAL_PASSWORD)");
    return 0;
}
var password = Environment.GetEnvironmentVariable("VELMORA_DECAL_PASSWORD");
if (string.IsNullOrEmpty(password))
{
    Console.Error.WriteLine("Set VELMORA_DECAL_PASSWORD to the upload password.");
    return 2;
}

var prefix = $"http://127.0.0.1:{port}/";
var store = new DecalStore(folder, password, prefix);
using var listener = new HttpListener();
listener.Prefixes.Add(prefix);
listener.Start();
Console.WriteLine($"Decal server on {prefix} (upload {store.UploadPath}), storing in {Path.GetFullPath(folder)}");
using var stop = new CancellationTokenSource();
// Setting e.Cancel keeps the process alive, so the loop can end by itself and the using
// declarations still dispose. The token also cancels a body copy in progress.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); listener.Stop(); };
while (!stop.IsCancellationRequested)
{
    HttpListenerContext context;
    try { context = await listener.GetContextAsync(); }
    catch (HttpListenerException) { break; }
    catch (ObjectDisposedException) { break; }
    try
    {
        var request = context.Request;
        // Judged by the declared length, before any of the body is copied into memory.
        if (request.ContentLength64 > store.MaxBytes)
        {
            Send(context.Response, Reply.Text(413, "Too large."));
            continue;
        }
        using var body = new MemoryStream();
        await request.InputStream.CopyToAsync(body, stop.Token);
        var reply = store.Handle(request.HttpMethod, request.Url?.AbsolutePath ?? "/", request.ContentType, body.ToArray());
        Console.WriteLine($"{request.HttpMethod} {request.Url?.AbsolutePath} -> {reply.Status}");
        Send(context.Response, reply);
    }
    catch (Exception e) when (e is IOException or HttpListenerException or OperationCanceledException)
    {
        // A broken connection costs only this request: it is dropped and the loop goes on, unless
        // stop was cancelled, which the while condition then sees.
        Console.Error.WriteLine("Request failed: " + e.Message);
        context.Response.Abort();
    }
}
return 0;

static void Send(HttpListenerResponse response, Reply reply)
{
    response.StatusCode = reply.Status;
    response.ContentType = reply.ContentType;
    response.ContentLength64 = reply.Body.Length;
    response.OutputStream.Write(reply.Body);
    response.Close();
}
