using Eggfall.Platform;
using Eggfall.Replays;
using Eggfall.Settings;

namespace Eggfall.Records;

/// <summary>
/// The records database of the main menu: each visit of the menu shares the records board with
/// every other player through the cloud list. It reads the cloud list, uploads the best local
/// records the cloud lacks (at most <see cref="MaxUploadsPerVisit"/>, at most
/// <see cref="MaxUploadsAtOnce"/> at a time, each under the key it was given when it was made),
/// reads the list again and makes the records file hold the cloud's list together with every
/// local record the cloud does not hold yet.
/// </summary>
/// <remarks>
/// <para>The whole exchange, the reading and writing of the records file included, runs in the
/// background and never holds up a frame; this behaviour's frame tick only sees it end. Any
/// failure (no network, no answer within 10 s, a refusal, an answer that is not a list or is too
/// large) writes one line to the log and ends the visit's synchronisation with the records file
/// as it was; the next visit tries again. No local record is ever dropped by the exchange: one
/// the cloud lacks stays in the file until the cloud holds it.</para>
/// <para>Settings (settings.json): "databaseUrl", the database's address; "apiKey", the key of the
/// anonymous sign-in, whose token then goes on every request. Without "databaseUrl" nothing is
/// shared. The key and the token are never written to the log.</para>
/// </remarks>
public sealed class Database : Behaviour
{
    public const string SnapshotProblem = "There was a problem with the snapshot";
    /// <summary>The one line a menu visit writes when no database is set.</summary>
    public const string NotShared = "Records are kept on this computer only: no shared records board is set up (a databaseUrl in settings.json would name one).";

    /// <summary>Where the synchronisation of this visit stands.</summary>
    public enum Leg { Idle, SigningIn, FirstRead, Uploading, SecondRead, Done, Failed }

    public LocalDatabase? ldb;
    public string database_url = "";

    /// <summary>The client of the database at <see cref="database_url"/>, or null when none can be made.</summary>
    public RecordsCloud? reference;

    /// <summary>Time limit of each exchange; tests shorten it.</summary>
    public TimeSpan timeout = RecordsCloud.DefaultTimeout;

    /// <summary>The most local records one visit uploads: the best of those the cloud lacks.</summary>
    public const int MaxUploadsPerVisit = 100;
    /// <summary>The most uploads waiting for an answer at one time.</summary>
    public const int MaxUploadsAtOnce = 4;

    private GameSettings? _settings;
    private Task? _sync;
    private volatile string? _failure;
    private volatile int _state = (int)Leg.Idle;

    /// <summary>Where the synchronisation stands (the background work moves it from leg to leg).</summary>
    public Leg State
    {
        get => (Leg)_state;
        private set => _state = (int)value;
    }

    protected override void Start()
    {
        _settings = GameSettings.Load(Engine, quiet: true);
        database_url = _settings.DatabaseUrl?.AbsoluteUri ?? "";
        if (!Prefs.HasKey(PrefKeys.CurrentSeries)) Prefs.SetInt(PrefKeys.CurrentSeries, 1);
        int completed = Prefs.GetInt(PrefKeys.CompletedLevels);
        if (completed >= 2 && Prefs.GetInt(PrefKeys.IceLevels) < completed) Prefs.SetInt(PrefKeys.IceLevels, completed);

        // Settings that cannot be used (the settings check says why) share nothing, not even a read.
        if (_settings.DatabaseUrl is null || _settings.DatabaseProblem is not null)
        {
            if (_settings.DatabaseProblem is null) Engine.Log.Note(NotShared);
            State = Leg.Done;
            Enabled = false;
            return;
        }
        if (!GetDatabaseReference() && !GetDatabaseReference())
        {
            State = Leg.Failed;
            Enabled = false;
            return;
        }
        Authenticate();
    }

    /// <summary>Makes the client of the database; false when the address cannot be used.</summary>
    public bool GetDatabaseReference()
    {
        try
        {
            reference ??= new RecordsCloud(new Uri(database_url), _settings!.ApiKey, _settings.SignInUrl, timeout);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException)
        {
            Engine.Log.Write($"Records database could not be opened: {e.Message}");
            return false;
        }
    }

    /// <summary>Starts the visit's exchange in the background: the sign-in when a key is set, then the reads and uploads.</summary>
    public void Authenticate()
    {
        var cloud = reference!;
        var local = ldb!;
        _sync = Task.Run(() => SynchroniseAsync(cloud, local));
    }

    protected override void Update()
    {
        if (_sync is not { IsCompleted: true }) return;
        if (_sync.Exception is { } e) _failure ??= $"Records could not be shared: {e.InnerException?.GetType().Name}: {e.InnerException?.Message}";
        _sync = null;
        if (_failure is { } line)
        {
            Engine.Log.Write(reference?.Scrub(line) ?? line);
            State = Leg.Failed;
        }
        else State = Leg.Done;
        Enabled = false;
    }

    private async Task SynchroniseAsync(RecordsCloud cloud, LocalDatabase local)
    {
        if (cloud.HasApiKey)
        {
            State = Leg.SigningIn;
            try
            {
                cloud.Token = await cloud.SignInAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is CloudException or HttpRequestException or IOException or OperationCanceledException or ObjectDisposedException)
            {
                Engine.Log.Write(cloud.Scrub($"Records database sign-in failed, reading without it: {Reason(e)}"));
            }
        }
        State = Leg.FirstRead;
        var first = await ReadAsync(cloud).ConfigureAwait(false);
        if (first is null) return;
        int skipped = first.Skipped;
        if (skipped > 0)
            Engine.Log.Write($"Cloud records: {skipped} record(s) left out, they are not records of this game (first: {first.FirstSkipReason}).");

        State = Leg.Uploading;
        List<Winner> chosen;
        try
        {
            chosen = ChooseUploads(local, first.Winners);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _failure = $"Records file could not be written: {e.Message}";
            return;
        }
        // A record that kept its game carries it.
        foreach (var w in chosen) w.cloudReplay ??= CloudReplay.Encode(Engine, w);
        int failed = 0;
        string? firstReason = null;
        await Parallel.ForEachAsync(chosen, new ParallelOptions { MaxDegreeOfParallelism = MaxUploadsAtOnce }, async (w, _) =>
        {
            try
            {
                await cloud.PushAsync(w).ConfigureAwait(false);
            }
            catch (Exception e) when (e is CloudException or HttpRequestException or IOException or OperationCanceledException or ObjectDisposedException)
            {
                Interlocked.Increment(ref failed);
                Interlocked.CompareExchange(ref firstReason, Reason(e), null);
            }
        }).ConfigureAwait(false);
        if (failed > 0)
        {
            _failure = $"Records upload failed for {failed} record(s), the records file keeps its records for the next visit: {firstReason}";
            return;
        }

        State = Leg.SecondRead;
        var second = await ReadAsync(cloud).ConfigureAwait(false);
        if (second is null) return;
        if (second.Skipped > skipped)
            Engine.Log.Write($"Cloud records: {second.Skipped} record(s) left out, they are not records of this game (first: {second.FirstSkipReason}).");
        // The games that came with other devices' records are kept beside them, to watch and to check.
        CloudReplay.KeepArrived(Engine, second.Winners);
        try
        {
            local.Rewrite(records => Merge(second.Winners, records));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _failure = $"Records file could not be written: {e.Message}";
        }
    }

    private async Task<CloudRecords.ReadResult?> ReadAsync(RecordsCloud cloud)
    {
        try
        {
            return await cloud.ReadAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is CloudException or HttpRequestException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            _failure = $"{SnapshotProblem}: {Reason(e)}";
            return null;
        }
    }

    /// <summary>The best local records the cloud lacks, at most <see cref="MaxUploadsPerVisit"/>, each
    /// once. A record from before keys were kept gets its key now, and the file keeps it before
    /// anything is sent, so the next visit sends it under the same key.</summary>
    public static List<Winner> ChooseUploads(LocalDatabase local, List<Winner> cloud)
    {
        var inCloud = new CloudIndex(cloud);
        var seen = new HashSet<(string, string)>();
        var missing = new List<(Winner W, int Score)>();
        foreach (var w in local.AllRecords())
        {
            // Only what any device could take in is shared; the rest stays on this one.
            if (!RecordName.IsStorable(w.name) || !CloudRecords.IsScore(w.score)) continue;
            // A record made at an assist speed is this player's own: it is never shared.
            if (w.Assisted) continue;
            if (inCloud.Holds(w) || !seen.Add(w.key is null ? (w.name, w.score) : ("\0" + w.key, ""))) continue;
            missing.Add((w, int.Parse(w.score, System.Globalization.CultureInfo.InvariantCulture)));
        }
        var chosen = missing.OrderByDescending(m => m.Score).Take(MaxUploadsPerVisit).Select(m => m.W).ToList();
        var keyless = chosen.Where(w => w.key is null).ToList();
        if (keyless.Count == 0) return chosen;
        var keys = new Dictionary<(string, string), Queue<string>>();
        var made = new List<Winner>(chosen.Count);
        foreach (var w in chosen)
        {
            if (w.key is not null)
            {
                made.Add(w);
                continue;
            }
            var keyed = new Winner(w.name, w.score) { key = local.Keys.Next() };
            made.Add(keyed);
            if (!keys.TryGetValue((w.name, w.score), out var q)) keys[(w.name, w.score)] = q = new Queue<string>();
            q.Enqueue(keyed.key!);
        }
        local.Rewrite(records =>
        {
            // Every keyless copy of a record takes the key its upload goes under.
            foreach (var r in records)
                if (r.key is null && keys.TryGetValue((r.name, r.score), out var q) && q.Count > 0) r.key = q.Peek();
            return records;
        });
        return made;
    }

    /// <summary>The cloud's list, in its order, then every local record it does not hold, in file order.</summary>
    public static List<Winner> Merge(List<Winner> cloud, List<Winner> local)
    {
        var inCloud = new CloudIndex(cloud);
        var merged = new List<Winner>(cloud.Count + 16);
        merged.AddRange(cloud);
        foreach (var r in local)
            if (!inCloud.Holds(r)) merged.Add(r);
        return merged;
    }

    /// <summary>What the cloud holds: by key, and by name and score for records from before keys were kept.</summary>
    private sealed class CloudIndex
    {
        private readonly HashSet<string> _keys = new(StringComparer.Ordinal);
        private readonly HashSet<(string, string)> _pairs = new();

        public CloudIndex(List<Winner> cloud)
        {
            foreach (var c in cloud)
            {
                if (c.key is not null) _keys.Add(c.key);
                _pairs.Add((c.name, c.score));
            }
        }

        public bool Holds(Winner w) => w.key is not null ? _keys.Contains(w.key) : _pairs.Contains((w.name, w.score));
    }

    private string Reason(Exception e) =>
        e is CloudException ce ? ce.Message
        : e is OperationCanceledException or ObjectDisposedException ? "cancelled"
        : $"{e.GetType().Name}: {reference?.Scrub(e.Message) ?? e.Message}";

    protected override void OnDestroy()
    {
        reference?.Dispose();
        reference = null;
    }
}
