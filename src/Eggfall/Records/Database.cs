using Eggfall.Platform;
using Eggfall.Settings;

namespace Eggfall.Records;

/// <summary>
/// The records database of the main menu: each visit of the menu shares the records board with
/// every other player through the cloud list. It reads the cloud list, uploads the local records
/// the cloud lacks, waits until every upload is answered, reads the list again and makes the
/// records file hold exactly the cloud's list.
/// </summary>
/// <remarks>
/// <para>The exchanges run in the background and never hold up a frame; their results are taken
/// up in this behaviour's frame tick, on the game's thread, one leg after the other. Any failure
/// (no network, no answer within 10 s, a refusal, an answer that is not a list or is too large)
/// writes one line to the log and ends the visit's synchronisation with the records file as it
/// was; the next visit tries again. The records file is only rewritten when every upload was
/// confirmed and the second read holds every local record, so no record is lost on the way.</para>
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

    private GameSettings? _settings;
    private Task<string>? _signIn;
    private Task<CloudRecords.ReadResult>? _read;
    private int _option;
    private int _skipped;
    private List<Task<string>> _uploads = new();
    private List<Winner> _local = new();

    public Leg State { get; private set; } = Leg.Idle;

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

    /// <summary>Signs in anonymously when a key is set; the reads start once it is answered.</summary>
    public void Authenticate()
    {
        if (reference!.HasApiKey)
        {
            _signIn = reference.SignInAsync();
            State = Leg.SigningIn;
        }
        else ReadWinnersFromFirebase(0);
    }

    /// <summary>Reads the cloud list; option 0 then merges, option 1 rewrites the records file.</summary>
    public void ReadWinnersFromFirebase(int option)
    {
        _option = option;
        _read = reference!.ReadAsync();
        State = option == 0 ? Leg.FirstRead : Leg.SecondRead;
    }

    protected override void Update()
    {
        switch (State)
        {
            case Leg.SigningIn when _signIn!.IsCompleted:
                if (_signIn.IsCompletedSuccessfully) reference!.Token = _signIn.Result;
                else Engine.Log.Write($"Records database sign-in failed, reading without it: {Reason(_signIn)}");
                _signIn = null;
                ReadWinnersFromFirebase(0);
                break;
            case Leg.FirstRead or Leg.SecondRead when _read!.IsCompleted:
                var read = _read;
                _read = null;
                if (!read.IsCompletedSuccessfully)
                {
                    Fail($"{SnapshotProblem}: {Reason(read)}");
                    break;
                }
                var result = read.Result;
                // One line for what the visit leaves out (the second read sees the same values again).
                if (result.Skipped > _skipped)
                    Engine.Log.Write($"Cloud records: {result.Skipped} record(s) left out, they are not records of this game (first: {result.FirstSkipReason}).");
                _skipped = Math.Max(_skipped, result.Skipped);
                if (_option == 0) SaveDataOnFirebase(result.Winners);
                else SaveDataLocally(result.Winners);
                break;
            case Leg.Uploading when _uploads.TrueForAll(static t => t.IsCompleted):
                var failed = _uploads.FindAll(static t => !t.IsCompletedSuccessfully);
                _uploads = new List<Task<string>>();
                if (failed.Count > 0)
                {
                    Fail($"Records upload failed for {failed.Count} record(s), the records file keeps its records for the next visit: {Reason(failed[0])}");
                    break;
                }
                ReadWinnersFromFirebase(1);
                break;
        }
    }

    /// <summary>Uploads the local records missing from the cloud list, then reads the list again
    /// once every upload is answered.</summary>
    public void SaveDataOnFirebase(List<Winner> cloud)
    {
        _local = new List<Winner>();
        try
        {
            _local = ldb!.ReadWinners();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Xml.XmlException or InvalidOperationException)
        {
            // No records file yet, or one that cannot be read: there is nothing to upload.
        }
        foreach (var l in _local)
        {
            if (cloud.Exists(c => c.name == l.name && c.score == l.score)) continue;
            cloud.Add(l);
            _uploads.Add(reference!.PushAsync(l));
        }
        if (_uploads.Count > 0) State = Leg.Uploading;
        else ReadWinnersFromFirebase(1);
    }

    /// <summary>Makes the records file hold the cloud's list, unless that list lacks a local record.</summary>
    public void SaveDataLocally(List<Winner> list)
    {
        foreach (var l in _local)
            if (!list.Exists(c => c.name == l.name && c.score == l.score))
            {
                Fail("Cloud records: the list read back lacks a record of this device; the records file keeps its records for the next visit.");
                return;
            }
        try
        {
            ldb!.SaveWinners(list);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Fail($"Records file could not be written: {e.Message}");
            return;
        }
        State = Leg.Done;
        Enabled = false;
    }

    private void Fail(string line)
    {
        Engine.Log.Write(reference?.Scrub(line) ?? line);
        State = Leg.Failed;
        Enabled = false;
    }

    private string Reason(Task t) =>
        t.Exception?.InnerException is CloudException ce ? ce.Message
        : t.Exception?.InnerException is { } e ? $"{e.GetType().Name}: {reference?.Scrub(e.Message) ?? e.Message}"
        : "cancelled";

    protected override void OnDestroy()
    {
        reference?.Dispose();
        reference = null;
    }
}
