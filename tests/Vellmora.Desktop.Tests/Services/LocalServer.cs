using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vellmora.Desktop.Tests.Services;

/// <summary>An HTTP server on 127.0.0.1 whose answers a test writes; it counts the requests it got.</summary>
internal sealed class LocalServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly CancellationTokenSource stop = new();
    private int requests;

    public LocalServer(Func<HttpListenerContext, CancellationToken, Task> handler)
    {
        Handler = handler;
        // The probed port can be taken by a parallel test before we bind it; try a few.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            listener = new HttpListener();
            listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    public Func<HttpListenerContext, CancellationToken, Task> Handler { get; set; }

    public int Requests => Volatile.Read(ref requests);

    public string Url(string path = "/config.json") => "http://127.0.0.1:" + Port + path;

    /// <summary>A handler that answers every request with <paramref name="status"/> and <paramref name="body"/>.</summary>
    public static Func<HttpListenerContext, CancellationToken, Task> Reply(int status, string body, bool chunked = false,
        Action<HttpListenerResponse>? headers = null) => async (context, _) =>
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "application/json";
        headers?.Invoke(response);
        var bytes = Encoding.UTF8.GetBytes(body);
        if (chunked) response.SendChunked = true;
        else response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes, CancellationToken.None);
    };

    public static Func<HttpListenerContext, CancellationToken, Task> Json(string body) => Reply(200, body);

    public void Dispose()
    {
        stop.Cancel();
        // Close alone: Stop followed by Close makes the managed listener look the port up again,
        // and that lookup binds it anew, which fails when the port is still held.
        try
        {
            listener.Close();
        }
        catch (Exception e) when (e is ObjectDisposedException or HttpListenerException)
        {
        }
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            Interlocked.Increment(ref requests);
            _ = Task.Run(async () =>
            {
                try
                {
                    await Handler(context, stop.Token);
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException or IOException)
                {
                }
                finally
                {
                    try
                    {
                        context.Response.Close();
                    }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                    {
                    }
                }
            });
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
