using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Ruva.Peer;

/// <summary>How an injected failure shows to the client.</summary>
public enum PeerFault
{
    /// <summary>HTTP 500 with a short text body.</summary>
    ServerError,
    /// <summary>HTTP 200 whose body is not valid JSON.</summary>
    MalformedJson,
    /// <summary>The normal reply, sent after a delay.</summary>
    SlowReply,
    /// <summary>The connection is closed without a reply.</summary>
    DropConnection,
    /// <summary>The service refuses the request: HTTP 200 with the JSON false, and nothing is stored.</summary>
    Refuse,
    /// <summary>The request is carried out (and stored), then the connection is closed before the reply.</summary>
    StoreThenDropReply,
    /// <summary>HTTP 200 with a page that is not the service's reply (as a portal or proxy in between would send).</summary>
    ForeignBody,
    /// <summary>HTTP 200 with a body and type that the test gives (<see cref="PeerControl.ReplyNext"/>); nothing is stored.</summary>
    Scripted,
    /// <summary>HTTP 302 to another address (a portal's sign-in page); nothing is stored.</summary>
    Redirect,
}

/// <summary>Uploads that the service can be told to refuse (their routes answer false).</summary>
public enum PeerRefusal { Log, Photo, ItemPhoto }

/// <summary>Data versions that tests can move on, so the client sees changed data.</summary>
public enum PeerVersion { Items, Sites, Projects, SiteRoleLinks, AppHomeLogo, SystemLookups, Countries }

/// <summary>
/// One record in the ledger of uploads: the route ("Controller/Action"), the record's id, how many
/// times the route carried it out, how many of those it took (not answered false), the body
/// digests it came with, the time it was last received, and its place in arrival order.
/// </summary>
public sealed record PeerLedgerEntry(string Route, Guid RecordId, int Times, int Taken, List<string> Versions, DateTimeOffset Last, int Sequence);

/// <summary>One request as the service received it.</summary>
public sealed record PeerReceived(
    DateTimeOffset Time, string Base, string Route, string Body, Guid? UserId, int Status,
    string? ContentType = null, string? AuthTokenHeader = null)
{
    /// <summary>The body parsed as JSON, or null when it is empty or not JSON.</summary>
    public JsonNode? Json
    {
        get
        {
            try { return string.IsNullOrWhiteSpace(Body) ? null : JsonNode.Parse(Body); }
            catch (System.Text.Json.JsonException) { return null; }
        }
    }
}

/// <summary>
/// The test-control surface: injected failures, switches on users and the subscription, refusals of
/// uploads, version bumps, pushed notifications and the record of what was received. Routes consult
/// it; it changes nothing by itself until a test asks. Thread-safe.
/// </summary>
public sealed class PeerControl
{
    private readonly PeerStore _store;
    private readonly TimeProvider _clock;
    private readonly object _gate = new();
    private readonly List<FaultRule> _faults = [];
    private readonly List<RefusalRule> _refusals = [];
    private readonly List<PeerReceived> _received = [];
    private readonly List<string> _arrived = [];
    private readonly List<string> _unserved = [];
    private readonly List<JsonObject> _outbox = [];
    private readonly ConcurrentDictionary<Guid, Subscriber> _subscribers = new();
    private readonly List<(Guid? UserId, JsonNode Payload)> _pushed = [];
    private readonly Dictionary<(string Route, Guid Id), PeerLedgerEntry> _ledger = [];

    private readonly string _filesFolder;

    internal PeerControl(PeerStore store, TimeProvider clock, string filesFolder)
    {
        _store = store;
        _clock = clock;
        _filesFolder = filesFolder;
        Directory.CreateDirectory(filesFolder);
    }

    internal bool Recording { get; set; }

    // ---- injected failures ---------------------------------------------------------------------

    /// <summary>
    /// Makes the next <paramref name="count"/> requests of a route fail. The route is
    /// "Controller/Action" (any further path segments match too), or "*" for every route;
    /// case is ignored. Rules stack: the oldest matching one is used first.
    /// </summary>
    public void FailNext(string route, int count, PeerFault fault, TimeSpan? delay = null)
    {
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count));
        lock (_gate) _faults.Add(new FaultRule(route.Trim('/'), count, fault, delay ?? TimeSpan.FromSeconds(2)));
    }

    /// <summary>
    /// Makes the next <paramref name="count"/> requests of a route answer HTTP 200 with <paramref name="body"/> as
    /// <paramref name="contentType"/> (a broken or hostile reply), in place of the route's own; the route does nothing.
    /// </summary>
    /// <param name="declareLength">False: the reply goes without a Content-Length, in chunks.</param>
    /// <param name="delay">How long the reply waits before it goes; none by default.</param>
    public void ReplyNext(string route, int count, string contentType, byte[] body, bool declareLength = true, TimeSpan? delay = null)
    {
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count));
        lock (_gate)
            _faults.Add(new FaultRule(route.Trim('/'), count, PeerFault.Scripted, delay ?? TimeSpan.Zero)
                { ContentType = contentType, Body = body, DeclareLength = declareLength });
    }

    /// <summary>Takes one use of the first rule matching the route, if any.</summary>
    internal (PeerFault Fault, TimeSpan Delay)? TakeFault(string route) => TakeRule(route) is { } rule ? (rule.Fault, rule.Delay) : null;

    /// <summary>Takes one use of the first rule matching the route: the fault, and the reply of a scripted one.</summary>
    internal (PeerFault Fault, TimeSpan Delay, string? ContentType, byte[]? Body, bool DeclareLength)? TakeRule(string route)
    {
        lock (_gate)
        {
            var rule = _faults.FirstOrDefault(r => RouteMatches(r.Route, route));
            if (rule is null) return null;
            rule.Left--;
            if (rule.Left == 0) _faults.Remove(rule);
            return (rule.Fault, rule.Delay, rule.ContentType, rule.Body, rule.DeclareLength);
        }
    }

    internal static bool RouteMatches(string rule, string route)
    {
        if (rule == "*") return true;
        if (!route.StartsWith(rule, StringComparison.OrdinalIgnoreCase)) return false;
        return route.Length == rule.Length || route[rule.Length] == '/';
    }

    /// <summary>
    /// True: the light list keeps the jobs that were signed off or closed (as a service that follows
    /// them up for a while would); false (the default): they leave it at once.
    /// </summary>
    public bool ListDoneJobs { get; set; }

    // ---- ledger of uploads ----------------------------------------------------------------------

    /// <summary>
    /// Every upload the routes carried out, one entry per route and record id, in first-received
    /// order: how many times it was received, how many of those the service took, and the versions
    /// (body digests) it came in. Injected failures that stop a request before its route do not count.
    /// </summary>
    public IReadOnlyList<PeerLedgerEntry> Ledger
    {
        get { lock (_gate) return _ledger.Values.OrderBy(e => e.Sequence).Select(e => e with { Versions = e.Versions.ToList() }).ToList(); }
    }

    /// <summary>The ledger entries of one route ("Controller/Action").</summary>
    public IReadOnlyList<PeerLedgerEntry> LedgerFor(string route) =>
        Ledger.Where(e => string.Equals(e.Route, route.Trim('/'), StringComparison.OrdinalIgnoreCase)).ToList();

    internal void Note(string route, Guid id, string version, bool taken)
    {
        lock (_gate)
        {
            if (!_ledger.TryGetValue((route, id), out var entry))
                entry = new PeerLedgerEntry(route, id, 0, 0, [], _clock.GetLocalNow(), _ledger.Count);
            if (!entry.Versions.Contains(version)) entry.Versions.Add(version);
            _ledger[(route, id)] = entry with { Times = entry.Times + 1, Taken = entry.Taken + (taken ? 1 : 0), Last = _clock.GetLocalNow() };
        }
    }

    // ---- users and subscription ----------------------------------------------------------------

    /// <summary>Marks the user inactive; the next user download shows the deactivation.</summary>
    public void DeactivateUser(Guid userId) => SetUserActive(userId, false);

    public void SetUserActive(Guid userId, bool active)
    {
        if (!_store.Modify(PeerAuth.Users, userId, u => u["UserActive"] = active))
            throw new ArgumentException($"No user {userId}", nameof(userId));
    }

    /// <summary>Sets the company's subscription state to expired (20), or back to active (10).</summary>
    public void ExpireSubscription(bool expired = true) =>
        _store.Update("Company", c =>
        {
            var company = c as JsonObject ?? throw new InvalidOperationException("No company stored");
            company["Activated"] = expired ? 20 : 10;
            return company;
        });

    /// <summary>Changes the stored company by hand (routing status, labels, intro text ...).</summary>
    public void ChangeCompany(Action<JsonObject> change) =>
        _store.Update("Company", c =>
        {
            var company = c as JsonObject ?? throw new InvalidOperationException("No company stored");
            change(company);
            return company;
        });

    // ---- refused uploads -----------------------------------------------------------------------

    /// <summary>
    /// Makes the service refuse an upload (its route answers false): the record with that id, or
    /// the next <paramref name="count"/> uploads of the kind when no id is given.
    /// </summary>
    public void Refuse(PeerRefusal kind, Guid? id = null, int count = 1)
    {
        lock (_gate) _refusals.Add(new RefusalRule(kind, id, count));
    }

    /// <summary>Called by an upload route: true when this upload is to be refused.</summary>
    public bool TakeRefusal(PeerRefusal kind, Guid id)
    {
        lock (_gate)
        {
            var rule = _refusals.FirstOrDefault(r => r.Kind == kind && (r.Id is null || r.Id == id));
            if (rule is null) return false;
            rule.Left--;
            if (rule.Left == 0) _refusals.Remove(rule);
            return true;
        }
    }

    // ---- data versions -------------------------------------------------------------------------

    /// <summary>Moves a data version on by one; returns the new value.</summary>
    public int BumpVersion(PeerVersion which)
    {
        if (which is PeerVersion.SystemLookups or PeerVersion.Countries)
        {
            var key = which == PeerVersion.SystemLookups ? "SystemLookupVersion" : "CountryVersion";
            var next = 0;
            _store.Update("Settings", doc =>
            {
                var settings = doc as JsonArray ?? [];
                var entry = settings.FirstOrDefault(s => PeerJson.String(s, "IdSetting") == key) as JsonObject;
                if (entry is null) settings.Add(entry = new JsonObject { ["IdSetting"] = key, ["Value"] = "0" });
                next = (int.TryParse(PeerJson.String(entry, "Value"), out var v) ? v : 0) + 1;
                entry["Value"] = next.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return settings;
            });
            return next;
        }
        var member = which switch
        {
            PeerVersion.Items => "ItemVersion",
            PeerVersion.Sites => "SiteVersion",
            PeerVersion.Projects => "ProjectVersion",
            PeerVersion.SiteRoleLinks => "SiteRoleLinkVersion",
            _ => "AppHomeLogoVerison",
        };
        var value = 0;
        ChangeCompany(c => c[member] = value = PeerJson.Int(c, member) + 1);
        return value;
    }

    /// <summary>Gives a checklist a new version text; returns it.</summary>
    public string BumpChecklistVersion(Guid checklistId)
    {
        var version = "";
        if (!_store.Modify("Evaluations", checklistId, e =>
            {
                var old = PeerJson.String(e, "Version") ?? "0";
                version = int.TryParse(old, out var n) ? (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : old + ".1";
                e["Version"] = version;
            }))
            throw new ArgumentException($"No checklist {checklistId}", nameof(checklistId));
        return version;
    }

    /// <summary>Marks a job changed on the service now (its light row and full record move together).</summary>
    public void TouchJob(Guid jobId, bool header = false)
    {
        var now = PeerJson.Date(_clock.GetLocalNow());
        if (!_store.Modify(Routes.JobsRoutes.Jobs, jobId, j =>
            {
                j["LastUpdated"] = now;
                if (header) j["HeaderUpdatedDate"] = now;
            }))
            throw new ArgumentException($"No job {jobId}", nameof(jobId));
    }

    /// <summary>Gives the company a home-screen logo (JPEG bytes) and moves its logo version on.</summary>
    public void SetLogo(byte[] jpeg)
    {
        PeerStore.WriteBytes(Path.Combine(_filesFolder, Routes.CompaniesRoutes.LogoFile), jpeg);
        BumpVersion(PeerVersion.AppHomeLogo);
    }

    // ---- notifications -------------------------------------------------------------------------

    /// <summary>Sends a notification to the streams of one user, or of everyone when no user is given.</summary>
    public void PushNotification(JsonNode payload, Guid? userId = null)
    {
        lock (_gate) _pushed.Add((userId, payload.DeepClone()));
        foreach (var subscriber in _subscribers.Values)
            if (userId is null || subscriber.UserId == userId)
                subscriber.Channel.Writer.TryWrite(payload.DeepClone());
    }

    public IReadOnlyList<(Guid? UserId, JsonNode Payload)> Pushed
    {
        get { lock (_gate) return _pushed.ToList(); }
    }

    internal (Guid Id, ChannelReader<JsonNode> Reader) Subscribe(Guid userId)
    {
        var subscriber = new Subscriber(userId, Channel.CreateUnbounded<JsonNode>());
        var id = Guid.NewGuid();
        _subscribers[id] = subscriber;
        return (id, subscriber.Channel.Reader);
    }

    internal void Unsubscribe(Guid id) => _subscribers.TryRemove(id, out _);

    /// <summary>Number of open notification streams.</summary>
    public int Subscribers => _subscribers.Count;

    // ---- what was received ---------------------------------------------------------------------

    internal void Record(PeerReceived request)
    {
        if (!Recording) return;
        lock (_gate) _received.Add(request);
    }

    internal void RecordArrival(string route)
    {
        if (!Recording) return;
        lock (_gate) _arrived.Add(route);
    }

    internal void RecordUnserved(string route)
    {
        lock (_gate) _unserved.Add(route);
    }

    /// <summary>Every request received, in the order its reply went out (log-in passwords blanked).</summary>
    public IReadOnlyList<PeerReceived> Received
    {
        get { lock (_gate) return _received.ToList(); }
    }

    /// <summary>
    /// How many requests of one route have arrived, counted as they come in: before an injected delay, before the
    /// route runs and before the reply goes. <see cref="Received"/> holds a request only once it was answered.
    /// </summary>
    public int ArrivedFor(string route)
    {
        lock (_gate) return _arrived.Count(r => RouteMatches(route.Trim('/'), r));
    }

    /// <summary>The requests of one route ("Controller/Action", further segments match too), once answered.</summary>
    public IReadOnlyList<PeerReceived> ReceivedFor(string route)
    {
        lock (_gate) return _received.Where(r => RouteMatches(route.Trim('/'), r.Route)).ToList();
    }

    /// <summary>Routes the client called that this service does not serve.</summary>
    public IReadOnlyList<string> Unserved
    {
        get { lock (_gate) return _unserved.ToList(); }
    }

    /// <summary>The sync status reports received, oldest first.</summary>
    public IReadOnlyList<JsonObject> SyncStatuses =>
        _store.GetArray("SyncStatuses").OfType<JsonObject>().ToList();

    /// <summary>
    /// Messages the service "sent" (one-time codes by SMS, password-reset links), newest last.
    /// Kept in memory only: they stand in for the phone and the mailbox.
    /// </summary>
    public IReadOnlyList<JsonObject> Outbox
    {
        get { lock (_gate) return _outbox.Select(m => (JsonObject)m.DeepClone()).ToList(); }
    }

    internal void Send(JsonObject message)
    {
        lock (_gate) _outbox.Add(message);
    }

    /// <summary>Forgets injected failures, refusals and the received record.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _faults.Clear();
            _refusals.Clear();
            _received.Clear();
            _arrived.Clear();
            _unserved.Clear();
            _ledger.Clear();
        }
    }

    private sealed class FaultRule(string route, int count, PeerFault fault, TimeSpan delay)
    {
        public string Route { get; } = route;
        public int Left { get; set; } = count;
        public PeerFault Fault { get; } = fault;
        public TimeSpan Delay { get; } = delay;
        public string? ContentType { get; init; }
        public byte[]? Body { get; init; }
        public bool DeclareLength { get; init; } = true;
    }

    private sealed class RefusalRule(PeerRefusal kind, Guid? id, int count)
    {
        public PeerRefusal Kind { get; } = kind;
        public Guid? Id { get; } = id;
        public int Left { get; set; } = count;
    }

    private sealed record Subscriber(Guid UserId, Channel<JsonNode> Channel);
}
