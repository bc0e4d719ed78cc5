using Ruva.Core.Records;

namespace Ruva.Core.Sync;

/// <summary>
/// Loads of a row of records (the jobs of a sync) through the request layer: one request at a time, each sent once
/// the one before it has been answered, as for any caller. But a sound answer sends the next request where it
/// arrives, off the main loop, so that the row goes at the network's pace while the loop works on the replies it
/// already has; at most <see cref="Ahead"/> replies wait for the loop. A reply that failed, or that the row's test
/// does not take, sends nothing more from there: the loop decides with its next <c>Next</c>. A row that reads beside
/// the next request sends the next one as soon as a reply is in whole with a sound status (and its bytes, where the
/// row looks into them, let it), and reads the reply into its record while the next one is out; a reply that then
/// cannot be read or is not taken lets no request go after the one already on its way. A caller that waits for its
/// turn stops the row at the next answer, and the row's later requests queue behind it. <see cref="End"/> must follow
/// the last <c>Next</c>, also on failure: it lets a request still out end and gives the turn back. Main loop only,
/// except where said.
/// </summary>
public abstract class RequestRow
{
    /// <summary>
    /// How many replies may wait for the loop before the row waits for it: enough to carry a row of small replies
    /// on a near service over a frame that the window spends drawing.
    /// </summary>
    public const int Ahead = 32;

    private readonly object _gate = new();
    private readonly AdapterOnlineApi.PreparedRequest?[] _prepared;
    private readonly Task<TransportReply>?[] _sent;
    private readonly Answer[] _answers;
    private readonly bool _mayGoAhead;
    private readonly bool _readsBeside;
    private int _lastSent = -1;
    // The last request the loop sent itself, having decided on the reply before it.
    private int _sentByLoop = -1;
    private int _taken = -1;
    private int _preparedUpTo = -1;
    private (AdapterOnlineOptions, AdapterOnlineApi.PreparedRequest)? _lastPrepared;
    private bool _ended;
    private bool _holdsTurn;

    // How far a request of the row has come, as the row's going ahead sees it.
    private enum Answer : byte
    {
        Out,
        // In whole with a sound status, not read yet.
        Answered,
        Taken,
        NotTaken,
    }

    protected RequestRow(AdapterOnlineApi api, IReadOnlyList<AdapterOnlineOptions> requests, Type replyType, bool readsBeside)
    {
        Api = api;
        Requests = requests;
        ReplyType = replyType;
        _readsBeside = readsBeside;
        _prepared = new AdapterOnlineApi.PreparedRequest?[requests.Count];
        _sent = new Task<TransportReply>?[requests.Count];
        _answers = new Answer[requests.Count];
        // Only reads go ahead of the loop: before any other request the device's saves are made durable.
        _mayGoAhead = requests.All(ServiceRoutes.LetsSavesWait);
    }

    protected AdapterOnlineApi Api { get; }

    protected IReadOnlyList<AdapterOnlineOptions> Requests { get; }

    protected Type ReplyType { get; }

    /// <summary>Whether the next request may follow the reply of request <paramref name="index"/>; called where the reply arrives.</summary>
    protected abstract bool GoesOn(int index, TransportReply reply);

    /// <summary>
    /// Reading beside: whether the next request may leave before this reply, in whole with a sound status, is read;
    /// called where it arrives. When not, the next one waits for the reply's read and test, as in a row that does
    /// not read beside.
    /// </summary>
    protected virtual bool LeavesBeforeRead(TransportReply reply) => true;

    /// <summary>Lets a request still out end and gives back a turn kept for a request not made.</summary>
    public async Task End()
    {
        List<Task<TransportReply>> outstanding;
        lock (_gate)
        {
            _ended = true;
            outstanding = _sent.OfType<Task<TransportReply>>().ToList();
        }
        foreach (var request in outstanding)
        {
            // Only waited for: its reply is not wanted any more.
            try { await request; }
            catch (Exception e) { AppLogger.Log("A request of the row ended in " + e.GetType().Name + " after the row."); }
        }
        if (!_holdsTurn) return;
        _holdsTurn = false;
        Api.ReleaseTurn();
    }

    internal bool HoldsTurnFor(int index)
    {
        if (!_holdsTurn) return false;
        _holdsTurn = false;
        return true;
    }

    internal bool KeepsTurnAfter(int index)
    {
        lock (_gate)
        {
            if (_ended || _lastSent <= index) return false;
            _holdsTurn = true;
            return true;
        }
    }

    /// <summary>Whether the reply of request <paramref name="index"/> passed the row's test where it arrived.</summary>
    protected bool PassedTest(int index)
    {
        lock (_gate) return _answers[index] == Answer.Taken;
    }

    /// <summary>The request's exchange when it is already on its way.</summary>
    internal Task<TransportReply>? Sent(int index)
    {
        lock (_gate) return _sent[index];
    }

    /// <summary>Sends the request from the loop, unless it went meanwhile.</summary>
    internal Task<TransportReply> Send(int index, AdapterOnlineApi.PreparedRequest request)
    {
        Task<Task<TransportReply>> start;
        Task<TransportReply> exchange;
        lock (_gate)
        {
            if (_sent[index] is { } sent) return sent;
            (start, exchange) = Reserve(index, request);
            _sent[index] = exchange;
            _sentByLoop = index;
        }
        start.RunSynchronously();
        return exchange;
    }

    /// <summary>Makes the next requests ready to go; the loop's part of them (token, company, body) is done here.</summary>
    internal void PrepareAhead(int index)
    {
        if (!_mayGoAhead) return;
        var upTo = Math.Min(Requests.Count - 1, index + Ahead + 1);
        var first = _preparedUpTo + 1;
        for (var i = first; i <= upTo; i++)
        {
            // The request made ready last lends its body to one with the same data, and its headers to one with the same
            // token; each pass takes the stored token again, as a request on its own would.
            var request = Api.Prepare(Requests[i], ReplyType, _lastPrepared, lendToken: i != first);
            if (request is not null) _lastPrepared = (Requests[i], request);
            lock (_gate) _prepared[i] = request;
            _preparedUpTo = i;
            // A refused action goes no further ahead; its own turn fails it.
            if (request is null) break;
        }
        Advance();
    }

    /// <summary>The loop has the reply of request <paramref name="index"/>.</summary>
    internal void Taken(int index)
    {
        lock (_gate)
        {
            _taken = index;
            _sent[index] = null;
            _prepared[index] = null;
        }
        Advance();
    }

    private (Task<Task<TransportReply>> Start, Task<TransportReply> Exchange) Reserve(int index, AdapterOnlineApi.PreparedRequest request)
    {
        _lastSent = Math.Max(_lastSent, index);
        var start = new Task<Task<TransportReply>>(() => Run(index, request));
        return (start, start.Unwrap());
    }

    private async Task<TransportReply> Run(int index, AdapterOnlineApi.PreparedRequest request)
    {
        // Reading beside the next request: the next one may go once this reply is in whole, before it is read.
        Action<TransportReply>? answered = _readsBeside
            ? r =>
            {
                if (!AdapterOnlineApi.IsServiceReply(r) || !LeavesBeforeRead(r)) return;
                lock (_gate) _answers[index] = Answer.Answered;
                Advance();
            }
            : null;
        var reply = await Api.Post(request, answered).ConfigureAwait(false);
        var taken = GoesOn(index, reply);
        lock (_gate) _answers[index] = taken ? Answer.Taken : Answer.NotTaken;
        Advance();
        if (taken) Beside(index, reply);
        return reply;
    }

    /// <summary>Work on a taken reply done where it arrives, after the next request left; before the loop has it.</summary>
    protected virtual void Beside(int index, TransportReply reply)
    {
    }

    // Sends the request after the last one sent when its reply is in and sound (and, reading beside, the one before
    // it was read and taken, or the loop sent the last one itself), it is ready, the loop is not too far behind and
    // nobody waits for a turn. From any thread.
    private void Advance()
    {
        Task<Task<TransportReply>> start;
        lock (_gate)
        {
            var next = _lastSent + 1;
            if (_ended || !_mayGoAhead || _lastSent < 0 || next >= _sent.Length || next - _taken > Ahead) return;
            if (_answers[_lastSent] is not (Answer.Answered or Answer.Taken)) return;
            if (_readsBeside && _lastSent > 0 && _answers[_lastSent - 1] != Answer.Taken && _sentByLoop != _lastSent) return;
            if (_prepared[next] is not { } request || Api.HasWaiters) return;
            (start, var exchange) = Reserve(next, request);
            _sent[next] = exchange;
        }
        start.RunSynchronously(TaskScheduler.Default);
    }
}

/// <summary>A <see cref="RequestRow"/> of loads of <typeparamref name="T"/>.</summary>
public sealed class RequestRow<T> : RequestRow
{
    private readonly Func<int, T, bool> _goesOn;
    private readonly byte[]?[] _fileForms;
    private int _next;

    /// <param name="goesOn">Whether the next request may follow a reply; called off the loop, so it must touch nothing else.</param>
    /// <param name="readsBeside">
    /// Whether the next request may leave before a reply is read into its record (the reads of a row of ids, which
    /// change nothing on the service): <paramref name="goesOn"/> then only stops the row after the request already out.
    /// </param>
    public RequestRow(AdapterOnlineApi api, IReadOnlyList<AdapterOnlineOptions> requests, Func<T, bool> goesOn, bool readsBeside = false)
        : this(api, requests, (_, value) => goesOn(value), readsBeside)
    {
    }

    /// <param name="goesOn">As above, also given the index of the request the reply answers.</param>
    public RequestRow(AdapterOnlineApi api, IReadOnlyList<AdapterOnlineOptions> requests, Func<int, T, bool> goesOn, bool readsBeside = false)
        : base(api, requests, typeof(T), readsBeside)
    {
        _goesOn = goesOn;
        _fileForms = new byte[]?[requests.Count];
    }

    /// <summary>
    /// For records stored as they come: puts a taken record in the form it is stored in and makes its file's bytes,
    /// off the loop, while the next request is out (<see cref="FileForm"/>). It may change only the record it is given,
    /// which nothing else holds yet. Null when the loop does it.
    /// </summary>
    public Func<T, byte[]?>? MakeFileForm { get; init; }

    /// <summary>
    /// Reading beside: whether the next request may leave before a reply is read, given its bytes (where it arrives,
    /// off the loop). Null: always.
    /// </summary>
    public Func<byte[], bool>? LeavesUnread { get; init; }

    /// <summary>The number of requests in the row.</summary>
    public int Count => Requests.Count;

    /// <summary>
    /// What <see cref="MakeFileForm"/> made of the reply the last <see cref="Next"/> gave; null when it was not made
    /// (the record then stands as it was read).
    /// </summary>
    public byte[]? FileForm { get; private set; }

    /// <summary>
    /// Whether the reply the last <see cref="Next"/> gave passed the row's test where it arrived (so that the loop
    /// need not test it again); false also when it was not tested.
    /// </summary>
    public bool PassedLast { get; private set; }

    /// <summary>The reply of the row's next request, as <see cref="ServiceCall.Load{T}"/> gives it.</summary>
    public async Task<CallReply<T>> Next()
    {
        var index = _next++;
        Api.result = null;
        var reply = ServiceCall.Reply<T>(await Api.Request(Requests[index], typeof(T), this, index));
        PassedLast = !reply.Failed && PassedTest(index);
        lock (_fileForms)
        {
            FileForm = _fileForms[index];
            _fileForms[index] = null;
        }
        return reply;
    }

    protected override void Beside(int index, TransportReply reply)
    {
        if (MakeFileForm is not { } make || reply.Value is not T value) return;
        byte[]? form;
        try
        {
            form = make(value);
        }
        catch (Exception e)
        {
            // The loop does the work again, as it would have without the head start, and meets the same failure.
            AppLogger.Log("A record of the row could not be made ready for its file: " + e.GetType().Name + ": " + e.Message);
            form = null;
        }
        lock (_fileForms) _fileForms[index] = form;
    }

    protected override bool LeavesBeforeRead(TransportReply reply)
    {
        if (LeavesUnread is not { } test) return true;
        try
        {
            return test(reply.Body);
        }
        catch (Exception e)
        {
            AppLogger.Log("A reply of the row could not be looked into before it was read: " + e.GetType().Name + ": " + e.Message);
            return false;
        }
    }

    protected override bool GoesOn(int index, TransportReply reply) =>
        reply.Ok && reply.ReadError is null && reply.Value is T value && _goesOn(index, value);
}
