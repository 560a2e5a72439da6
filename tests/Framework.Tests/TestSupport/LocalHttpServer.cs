/*
 * Runs a loopback TCP listener on a background task and gives each connection the same canned
 * reply, so HTTP client code can be exercised over a real socket. The constructor starts the
 * listener and the accept loop; a test then points its client at Url and reads Requests.
 * Connections are handled one after another, and Dispose ends the loop through the shared token
 * before closing the clients kept in _open.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Korvel.Core.Modules.Tests.TestSupport;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 with a chosen answer: a status and body, or no answer at all.</summary>
public sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Url reads the real number back once Start has run.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = new();

    public LocalHttpServer(int status, string body, bool answer = true)
    {
        _listener.Start();
        _ = Task.Run(() => Serve(status, body, answer));
    }

    public int Requests { get; private set; }

    public Uri Url => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/config?key=secret");

    private async Task Serve(int status, string body, bool answer)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            // Counted on accept, before the request is read, so unanswered connections count too.
            Requests++;
            lock (_open)
            {
                _open.Add(client);
            }
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var request = new StringBuilder();
            // The head ends at an empty line and may arrive in several reads, so the text is
            // gathered until that line appears.
            while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0)
                {
                    break;
                }
                request.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            if (!answer)
            {
                // The client stays open in _open, so its caller waits until it gives up or Dispose
                // closes the socket.
                continue;
            }
            var payload = Encoding.UTF8.GetBytes(body);
            // The length is in UTF-8 bytes, not characters: a body of "é" gives 2.
            var head = $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
            await stream.WriteAsync(payload, _stop.Token);
            client.Close();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_open)
        {
            foreach (var c in _open)
            {
                c.Dispose();
            }
        }
    }
}
