using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Eggfall.Tests.Records;

/// <summary>
/// A real server of the records database's REST protocol on the loopback (the npm package
/// firebase-server, pinned in tests/peer), and the database's official web client playing another
/// device. Without Node or the installed peer (npm ci in tests/peer) the tests are reported
/// skipped, and in CI (<c>CI=true</c>) they fail.
/// </summary>
public sealed class CloudPeer : IDisposable
{
    public static readonly string PeerDir = FindPeerDir();
    private readonly List<Process> _servers = new();
    private readonly string? _missing;

    public CloudPeer()
    {
        if (!File.Exists(Path.Combine(PeerDir, "node_modules", "firebase-server", "bin", "firebase-server.js")) ||
            !File.Exists(Path.Combine(PeerDir, "node_modules", "firebase", "package.json")))
            _missing = $"the peer is not installed (run npm ci in {PeerDir})";
        else if (!NodeRuns()) _missing = "node is not installed";
        if (_missing is null) Url = StartServer();
    }

    /// <summary>The shared server's address (no trailing slash).</summary>
    public string Url { get; } = "";

    /// <summary>Call first in every test that needs the peer.</summary>
    public void Require()
    {
        if (_missing is null) return;
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail($"CI cannot run the cloud records tests: {_missing}.");
        throw new SkipException($"Cloud records tests need Node and the peer: {_missing}.");
    }

    /// <summary>Starts a server on a free loopback port; it stops with the fixture.</summary>
    private string StartServer()
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            int port = FreePort();
            // The port was free a moment ago, but another run on this machine may take it before the
            // server binds it (ours then exits): the server holds a mark of its own, and only a server
            // that answers with that mark is ours.
            string mark = Guid.NewGuid().ToString("N");
            var psi = new ProcessStartInfo("node") { WorkingDirectory = PeerDir, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine("node_modules", "firebase-server", "bin", "firebase-server.js"), "-p", port.ToString(), "-a", "127.0.0.1", "-e",
                         "-d", JsonSerializer.Serialize(new Dictionary<string, string> { ["peer"] = mark }) })
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            _servers.Add(p);
            var url = $"http://127.0.0.1:{port}";
            if (WaitReady(url, p, mark)) return url;
            Stop(p);
        }
        throw new InvalidOperationException("the database server did not start");
    }

    /// <summary>Waits, generously (Node starts slowly on a loaded machine), for the server to answer with its mark.</summary>
    private static bool WaitReady(string url, Process p, string mark)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(60) && !p.HasExited)
        {
            try
            {
                using var r = http.GetAsync(url + "/peer.json").GetAwaiter().GetResult();
                if (r.StatusCode == HttpStatusCode.OK && r.Content.ReadAsStringAsync().GetAwaiter().GetResult() == JsonSerializer.Serialize(mark))
                    return !p.HasExited;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>Empties the database.</summary>
    public void Reset(string? url = null)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        using var r = http.DeleteAsync((url ?? Url) + "/winners.json").GetAwaiter().GetResult();
        r.EnsureSuccessStatusCode();
    }

    /// <summary>The raw children of winners/winner as the server holds them, by key.</summary>
    public SortedDictionary<string, JsonElement> Raw(string? url = null)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var body = http.GetStringAsync((url ?? Url) + "/winners/winner.json").GetAwaiter().GetResult();
        var result = new SortedDictionary<string, JsonElement>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(body);
        if (doc.RootElement.ValueKind == JsonValueKind.Object)
            foreach (var p in doc.RootElement.EnumerateObject()) result[p.Name] = p.Value.Clone();
        return result;
    }

    /// <summary>The other device pushes these values (JSON values: usually strings holding a record).</summary>
    public void DevicePush(IEnumerable<object?> values)
    {
        var file = Path.Combine(Path.GetTempPath(), $"eggfall-push-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, JsonSerializer.Serialize(values));
        try { RunDevice("push", file); }
        finally { File.Delete(file); }
    }

    /// <summary>What the other device reads: keys and values of winners/winner, in its order.</summary>
    public List<(string Key, JsonElement Value)> DeviceRead()
    {
        var json = RunDevice("read", null);
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateArray().Select(e => (e[0].GetString()!, e[1].Clone())).ToList();
    }

    /// <summary>The records (name, score) the other device sees, each value parsed as the game's record text.</summary>
    public List<(string Name, string Score)> DeviceRecords() =>
        DeviceRead().Select(c =>
        {
            using var r = JsonDocument.Parse(c.Value.GetString()!);
            return (r.RootElement.GetProperty("name").GetString()!, r.RootElement.GetProperty("score").GetString()!);
        }).ToList();

    private string RunDevice(string command, string? file)
    {
        var psi = new ProcessStartInfo("node") { WorkingDirectory = PeerDir, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("device.mjs");
        psi.ArgumentList.Add(Url + "?ns=eggfall");
        psi.ArgumentList.Add(command);
        if (file != null) psi.ArgumentList.Add(file);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the web client device did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"the web client device failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }

    private static bool NodeRuns()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("node", "--version") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            return p.WaitForExit(10000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static string FindPeerDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var peer = Path.Combine(d.FullName, "tests", "peer");
            if (File.Exists(Path.Combine(peer, "package.json"))) return peer;
        }
        return Path.Combine(AppContext.BaseDirectory, "tests", "peer");
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose()
    {
        foreach (var p in _servers) Stop(p);
        _servers.Clear();
    }
}

/// <summary>
/// A tiny HTTP server on the loopback that answers every request with what its handler says:
/// the sign-in service's stand-in, and the faulty databases (silent, refusing, garbage, huge).
/// It records each request line and body.
/// </summary>
public sealed class StandIn : IDisposable
{
    public delegate void Responder(string requestLine, string body, Stream reply);

    private readonly TcpListener _listener;
    private readonly Responder _respond;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _clients = new();

    public StandIn(Responder respond)
    {
        _respond = respond;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _ = Task.Run(AcceptLoop);
    }

    public string Url { get; }
    public List<(string Line, string Body)> Requests { get; } = new();

    /// <summary>A whole answer with a status, a JSON or text body and its length.</summary>
    public static void Answer(Stream reply, int status, string body, string type = "application/json")
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: {type}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
        reply.Write(head);
        reply.Write(bytes);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            lock (_clients) _clients.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private void Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            stream.ReadTimeout = 5000;
            var head = new StringBuilder();
            int b;
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 65536 && (b = stream.ReadByte()) >= 0) head.Append((char)b);
            var lines = head.ToString().Split("\r\n");
            int length = 0;
            foreach (var l in lines)
                if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(l[15..].Trim());
            var body = new byte[length];
            int read = 0;
            while (read < length)
            {
                int n = stream.Read(body, read, length - read);
                if (n <= 0) break;
                read += n;
            }
            var text = Encoding.UTF8.GetString(body, 0, read);
            lock (Requests) Requests.Add((lines[0], text));
            _respond(lines[0], text, stream);
            stream.Flush();
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        finally
        {
            // A silent responder keeps its connection open until the stand-in stops.
            if (!Silent) client.Dispose();
        }
    }

    /// <summary>Set by a responder that never answers: connections stay open and quiet.</summary>
    public bool Silent { get; set; }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients) foreach (var c in _clients) c.Dispose();
        _stop.Dispose();
    }
}
