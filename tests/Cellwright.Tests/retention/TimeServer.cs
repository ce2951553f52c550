using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cellwright.Tests.Retention;

/// <summary>
/// A loopback HTTP server that answers every request with the status, date header and delay the test
/// sets, written byte for byte, so a malformed or missing header reaches the client as it is.
/// </summary>
internal sealed class TimeServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private int requests;

    public int Status { get; set; } = 200;
    /// <summary>The date header's text as sent; null sends none.</summary>
    public string? DateHeader { get; set; }
    public TimeSpan Delay { get; set; }
    public int Requests => Volatile.Read(ref requests);

    public TimeServer()
    {
        listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>Sets the header to this UTC instant in the HTTP date form.</summary>
    public DateTime Utc
    {
        set => DateHeader = value.ToString("ddd, dd MMM yyyy HH:mm:ss 'GMT'", CultureInfo.InvariantCulture);
    }

    /// <summary>Sets the header to this local time of the machine.</summary>
    public DateTime Local
    {
        set => Utc = DateTime.SpecifyKind(value, DateTimeKind.Local).ToUniversalTime();
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var buffer = new byte[4096];
                var seen = new StringBuilder();
                while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    int n = await stream.ReadAsync(buffer, stop.Token);
                    if (n == 0) return;
                    seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                Interlocked.Increment(ref requests);
                if (Delay > TimeSpan.Zero) await Task.Delay(Delay, stop.Token);
                var reply = new StringBuilder();
                reply.Append("HTTP/1.1 ").Append(Status.ToString(CultureInfo.InvariantCulture)).Append(" Status\r\n");
                if (DateHeader != null) reply.Append("Date: ").Append(DateHeader).Append("\r\n");
                reply.Append("Content-Length: 2\r\nConnection: close\r\n\r\nok");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(reply.ToString()), stop.Token);
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
