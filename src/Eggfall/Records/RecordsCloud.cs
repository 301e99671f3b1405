using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Eggfall.Settings;

namespace Eggfall.Records;

/// <summary>
/// The records database's REST protocol over HTTP: anonymous sign-in, the read of winners/winner
/// and the write of one record under its key. Every call runs in the background with its
/// own time limit, refuses an answer larger than <see cref="MaxBodyBytes"/>, follows no redirect
/// and reports a failure as an exception whose message never holds the key or the token.
/// </summary>
public sealed class RecordsCloud : IDisposable
{
    public const string ListPath = "winners/winner";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    /// <summary>Largest answer read, in bytes (5 MB).</summary>
    public const int MaxBodyBytes = 5 * 1024 * 1024;

    private readonly HttpClient _http;
    private readonly Uri _database;
    private readonly Uri _signIn;
    private readonly string? _apiKey;
    private readonly TimeSpan _timeout;
    private readonly CancellationTokenSource _closing = new();

    public RecordsCloud(Uri database, string? apiKey, Uri signIn, TimeSpan? timeout = null)
    {
        if (!GameSettings.IsSafeServiceAddress(database)) throw new ArgumentException("The records database address must be https (plain http only on this machine).");
        _database = database;
        _signIn = signIn;
        _apiKey = apiKey;
        _timeout = timeout ?? DefaultTimeout;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = _timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The token that goes on each request once signed in.</summary>
    public string? Token { get; set; }

    public bool HasApiKey => _apiKey is not null;

    /// <summary>Signs in anonymously through the sign-up endpoint; returns the token.</summary>
    public async Task<string> SignInAsync()
    {
        if (_apiKey is null) throw new InvalidOperationException("no apiKey is set");
        var url = new Uri(_signIn + (string.IsNullOrEmpty(_signIn.Query) ? "?" : "&") + "key=" + Uri.EscapeDataString(_apiKey));
        using var request = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new StringContent("{\"returnSecureToken\":true}", Encoding.UTF8, "application/json"),
        };
        var body = await SendAsync(request, "sign-in").ConfigureAwait(false);
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("idToken", out var t) &&
                t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 } token)
                return token;
        }
        catch (JsonException) { }
        throw new CloudException("the sign-in answer holds no token");
    }

    /// <summary>Reads the cloud list (GET winners/winner.json).</summary>
    public async Task<CloudRecords.ReadResult> ReadAsync()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Address(ListPath + ".json"));
        var body = await SendAsync(request, "read").ConfigureAwait(false);
        try
        {
            return CloudRecords.ParseList(body);
        }
        catch (JsonException e)
        {
            throw new CloudException("the answer is not a list of records (" + e.Message.Split('.')[0] + ")");
        }
    }

    /// <summary>Stores one record under its own key (PUT winners/winner/KEY.json), so sending it
    /// again stores the same record again, never a second one; returns the key.</summary>
    public async Task<string> PushAsync(Winner w)
    {
        var key = PushKeys.IsUsable(w.key) ? w.key! : throw new ArgumentException("a record is uploaded only under a key of its own");
        using var request = new HttpRequestMessage(HttpMethod.Put, Address($"{ListPath}/{key}.json"))
        {
            Content = new StringContent(CloudRecords.PutBody(w), Encoding.UTF8, "application/json"),
        };
        await SendAsync(request, "upload").ConfigureAwait(false);
        return key;
    }

    /// <summary>The address of a path under the database, with its own query (a namespace) and the token.</summary>
    public Uri Address(string path)
    {
        var b = new UriBuilder(_database);
        b.Path = b.Path.TrimEnd('/') + "/" + path;
        var query = b.Query.TrimStart('?');
        if (Token is { } t) query = (query.Length > 0 ? query + "&" : "") + "auth=" + Uri.EscapeDataString(t);
        b.Query = query;
        return b.Uri;
    }

    private async Task<string> SendAsync(HttpRequestMessage request, string what)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        cts.CancelAfter(_timeout);
        try
        {
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength is > MaxBodyBytes)
                throw new CloudException($"the {what} answer is larger than 5 MB");
            var body = await ReadLimitedAsync(response.Content, what, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new CloudException($"the {what} was refused ({(int)response.StatusCode} {response.ReasonPhrase})");
            return body;
        }
        catch (OperationCanceledException) when (!_closing.IsCancellationRequested)
        {
            throw new CloudException($"the {what} had no answer within {_timeout.TotalSeconds:0} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            throw new CloudException($"the {what} could not reach the server ({Scrub(e.InnerException?.Message ?? e.Message)})");
        }
    }

    private static async Task<string> ReadLimitedAsync(HttpContent content, string what, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > MaxBodyBytes) throw new CloudException($"the {what} answer is larger than 5 MB");
            buffer.Write(chunk, 0, n);
        }
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (DecoderFallbackException)
        {
            throw new CloudException($"the {what} answer is not UTF-8 text");
        }
    }

    /// <summary>A message with the key and the token blanked out, safe for the log.</summary>
    public string Scrub(string message)
    {
        if (_apiKey is { Length: > 0 } k) message = message.Replace(k, "***", StringComparison.Ordinal).Replace(Uri.EscapeDataString(k), "***", StringComparison.Ordinal);
        if (Token is { Length: > 0 } t) message = message.Replace(t, "***", StringComparison.Ordinal).Replace(Uri.EscapeDataString(t), "***", StringComparison.Ordinal);
        return message;
    }

    public void Dispose()
    {
        _closing.Cancel();
        _http.Dispose();
        _closing.Dispose();
    }
}

/// <summary>A failed exchange with the records database; the message is fit for the log.</summary>
public sealed class CloudException(string message) : Exception(message);
