using System.Net;
using Cellwright.Platform.Engine;

namespace Cellwright.Platform.Sdk.Web;

/// <summary>A world's settings for its web requests (a test shortens the wait for a reply).</summary>
public sealed class WebRequestOptions
{
    public TimeSpan Timeout { get; set; } = WebRequest.DefaultTimeout;
}

/// <summary>
/// A GET request whose transfer runs on the thread pool while a routine waits for it on the main
/// thread (yield the request itself). The reply's status, headers and error are read once it is done.
/// </summary>
public sealed class WebRequest : CustomYieldInstruction, IDisposable
{
    /// <summary>Longest wait for a reply before the request counts as a network error, unless the caller sets another.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    private static readonly Lazy<HttpClient> client = new(() => new HttpClient(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    private static int underWay;

    /// <summary>Transfers started and not yet finished, in this process (tests wait for none).</summary>
    internal static int TransfersUnderWay => Volatile.Read(ref underWay);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<WebRequest, byte> pending = new();

    /// <summary>
    /// Blocks until every transfer under way has finished, or the timeout has passed. For a headless run
    /// that steps frames far faster than a reply comes: waiting before each frame lands every reply in
    /// the same frame on every run.
    /// </summary>
    public static void WaitForTransfers(TimeSpan timeout)
    {
        if (Volatile.Read(ref underWay) == 0 && pending.IsEmpty) return;
        var tasks = pending.Keys.Select(r => r.transfer).OfType<Task>().ToArray();
        if (tasks.Length > 0) Task.WaitAll(tasks, timeout);
    }

    private readonly CancellationTokenSource cancel = new();
    private Task? transfer;
    private Dictionary<string, string>? headers;

    public string url { get; }
    public TimeSpan timeout { get; set; } = DefaultTimeout;
    /// <summary>The request never got a reply: no connection, a name or connection failure, a timeout.</summary>
    public bool isNetworkError { get; private set; }
    public string? error { get; private set; }
    public long responseCode { get; private set; }
    public bool isDone => transfer is { IsCompleted: true };

    public override bool keepWaiting => !isDone;

    private WebRequest(string url) => this.url = url;

    public static WebRequest Get(string url) => new(url);

    /// <summary>Starts the transfer and returns the request, to be yielded from a routine.</summary>
    public WebRequest SendWebRequest()
    {
        if (transfer == null)
        {
            Interlocked.Increment(ref underWay);
            pending[this] = 0;
            transfer = Task.Run(Run);
            // Done, it leaves the pending set (after its task has completed, so a waiter sees it done).
            transfer.ContinueWith(_ => pending.TryRemove(this, out byte _), TaskScheduler.Default);
        }
        return this;
    }

    /// <summary>A request that failed before it was sent, as if the network had refused it.</summary>
    public static WebRequest Failed(string url, string why)
    {
        var r = new WebRequest(url) { isNetworkError = true, error = why, transfer = Task.CompletedTask };
        return r;
    }

    /// <summary>The reply's header of that name as the server sent it, or null.</summary>
    public string? GetResponseHeader(string name) =>
        isDone && headers != null && headers.TryGetValue(name, out var v) ? v : null;

    private async Task Run()
    {
        try
        {
            using var timer = new CancellationTokenSource(timeout);
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, cancel.Token);
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await client.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            // The raw header text: the date must be parsed by the caller's own rule, not the client's.
            foreach (var (name, values) in response.Headers.NonValidated)
                found[name] = string.Join(", ", values);
            foreach (var (name, values) in response.Content.Headers.NonValidated)
                found[name] = string.Join(", ", values);
            headers = found;
            responseCode = (long)response.StatusCode;
        }
        catch (OperationCanceledException)
        {
            isNetworkError = true;
            error = cancel.IsCancellationRequested ? "Request aborted" : $"Request timed out after {timeout.TotalSeconds:0.#} s";
        }
        catch (Exception e) // whatever stops the transfer, the caller sees a request that got no reply
        {
            isNetworkError = true;
            error = e.Message;
        }
        finally
        {
            Interlocked.Decrement(ref underWay);
        }
    }

    /// <summary>Stops a transfer still under way; its owner is gone and nobody waits for it.</summary>
    public void Abort() => cancel.Cancel();

    public void Dispose()
    {
        if (!isDone) cancel.Cancel();
    }
}
