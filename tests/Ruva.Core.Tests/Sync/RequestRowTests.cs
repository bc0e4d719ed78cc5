using System.Text;
using Ruva.Core.Records;
using Ruva.Core.Sync;
using Ruva.Peer;

namespace Ruva.Core.Tests.Sync;

public sealed class RequestRowTests : IAsyncLifetime
{
    private const string Route = "Users/GetUserForApp";
    private SyncBed _bed = null!;

    public async Task InitializeAsync() => _bed = await SyncBed.StartAsync();

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    private RequestRow<User> Row(params string[] actions) => Row(false, actions);

    private RequestRow<User> Row(bool readsBeside, params string[] actions) =>
        new(_bed.Api, actions.Select(a => SyncBed.Options("Users", a)).ToList(), user => DownloadHelpers.Malformed(user) is null, readsBeside);

    // A sound record for a request of the row beyond the route's own action.
    private void SoundReply(string action) =>
        _bed.Control.ReplyNext(Route + action, 1, "application/json", Encoding.UTF8.GetBytes("{\"Id\":\"" + _bed.UserId + "\"}"));

    [Fact]
    public void Each_request_goes_only_once_the_one_before_it_is_answered_and_the_replies_come_in_order()
    {
        var slow = TimeSpan.FromMilliseconds(200);
        _bed.Control.FailNext(Route, 3, PeerFault.SlowReply, slow);
        var row = Row("GetUserForApp", "GetUserForApp", "GetUserForApp");

        var replies = _bed.Run(async () =>
        {
            var got = new List<CallReply<User>>();
            try
            {
                for (var i = 0; i < row.Count; i++) got.Add(await row.Next());
            }
            finally
            {
                await row.End();
            }
            return got;
        });

        Assert.All(replies, r => Assert.Equal(_bed.UserId, r.Value!.Id));
        var times = _bed.Control.ReceivedFor(Route).Select(r => r.Time).ToList();
        Assert.Equal(3, times.Count);
        // Two requests out at once would arrive together; each waited for the slow answer before it.
        for (var i = 1; i < times.Count; i++) Assert.True(times[i] - times[i - 1] >= slow * 0.9, $"request {i} came {(times[i] - times[i - 1]).TotalMilliseconds} ms after the one before");
    }

    // Whether the status was bad; a row that reads beside the next request has that one on its way by the time it
    // finds a reply it cannot take, and sends nothing after it.
    public static TheoryData<string, PeerFault, string?, bool> Stops => new()
    {
        { "an error status", PeerFault.ServerError, null, false },
        { "a body that is no JSON", PeerFault.MalformedJson, null, false },
        { "a record without its id", PeerFault.Scripted, "{\"Email\":\"ann@example.com\"}", false },
        { "the JSON null", PeerFault.Scripted, "null", false },
        { "an error status", PeerFault.ServerError, null, true },
        { "a body that is no JSON", PeerFault.MalformedJson, null, true },
        { "a record without its id", PeerFault.Scripted, "{\"Email\":\"ann@example.com\"}", true },
        { "the JSON null", PeerFault.Scripted, "null", true },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_reply_that_failed_or_is_not_taken_sends_nothing_after_it_and_gives_the_turn_back(string kind, PeerFault fault, string? body,
        bool readsBeside)
    {
        if (body is null) _bed.Control.FailNext(Route + "/b", 1, fault);
        else _bed.Control.ReplyNext(Route + "/b", 1, "application/json", Encoding.UTF8.GetBytes(body));
        SoundReply("/c");
        var row = Row(readsBeside, "GetUserForApp", "GetUserForApp/b", "GetUserForApp/c", "GetUserForApp/d");

        var (first, second, after) = _bed.Run(async () =>
        {
            CallReply<User> one, two;
            try
            {
                one = await row.Next();
                two = await row.Next();
            }
            finally
            {
                await row.End();
            }
            // The layer takes the next caller: the row kept no turn.
            var next = await _bed.Api.Load<Company>(SyncBed.Options("Companies", "GetCompanyDetailsForApp"));
            return (one, two, next);
        });

        Assert.Equal(_bed.UserId, first.Value!.Id);
        Assert.True(second.Failed || second.Value is null || second.Value.Id == Guid.Empty, kind);
        var badStatus = fault == PeerFault.ServerError;
        Assert.InRange(_bed.Control.ReceivedFor(Route + "/c").Count, 0, readsBeside && !badStatus ? 1 : 0);
        Assert.Empty(_bed.Control.ReceivedFor(Route + "/d"));
        Assert.True(after.Delivered, kind);
    }

    [Fact]
    public void A_row_that_reads_beside_sends_the_next_request_before_the_reply_before_it_is_read()
    {
        // The one read here that cannot be taken stops the row: the next was already asked for, none after it. Its
        // reply comes late, so that the one before it has long been read when it is in.
        _bed.Control.ReplyNext(Route + "/b", 1, "application/json", Encoding.UTF8.GetBytes("{\"Email\":\"ann@example.com\"}"),
            delay: TimeSpan.FromMilliseconds(200));
        SoundReply("/c");
        var row = Row(true, "GetUserForApp", "GetUserForApp/b", "GetUserForApp/c", "GetUserForApp/d");

        var replies = _bed.Run(async () =>
        {
            var got = new List<CallReply<User>>();
            try
            {
                got.Add(await row.Next());
                got.Add(await row.Next());
                // The loop stays away long enough for the row to go as far as it may.
                await Task.Delay(300);
            }
            finally
            {
                await row.End();
            }
            return got;
        });

        Assert.Equal(_bed.UserId, replies[0].Value!.Id);
        Assert.Equal(Guid.Empty, replies[1].Value!.Id);
        Assert.Single(_bed.Control.ReceivedFor(Route + "/c"));
        Assert.Empty(_bed.Control.ReceivedFor(Route + "/d"));
    }

    [Fact]
    public void A_reply_whose_bytes_hold_the_row_back_lets_the_next_go_only_after_its_read_and_the_loop_past_a_refused_one_lets_the_row_go_on()
    {
        // /b's bytes hold the row back and its record is refused: nothing follows it until the loop asks for /c itself.
        // /c is taken, so /d goes ahead of the loop again, while the loop stays away.
        _bed.Control.ReplyNext(Route + "/b", 1, "application/json", Encoding.UTF8.GetBytes("{\"Email\":\"held@example.com\"}"));
        SoundReply("/c");
        SoundReply("/d");
        var row = new RequestRow<User>(_bed.Api, new[] { "GetUserForApp", "GetUserForApp/b", "GetUserForApp/c", "GetUserForApp/d" }
            .Select(a => SyncBed.Options("Users", a)).ToList(), user => DownloadHelpers.Malformed(user) is null, readsBeside: true)
        {
            LeavesUnread = body => !Encoding.UTF8.GetString(body).Contains("held", StringComparison.Ordinal),
        };

        var (beforeC, beforeD) = _bed.Run(async () =>
        {
            try
            {
                await row.Next();
                await row.Next();
                await Task.Delay(300);
                var c = _bed.Control.ReceivedFor(Route + "/c").Count;
                await row.Next();
                await Task.Delay(300);
                var d = _bed.Control.ReceivedFor(Route + "/d").Count;
                await row.Next();
                return (c, d);
            }
            finally
            {
                await row.End();
            }
        });

        Assert.Equal(0, beforeC);
        Assert.Equal(1, beforeD);
        Assert.Single(_bed.Control.ReceivedFor(Route + "/d"));
    }

    [Fact]
    public void A_caller_that_waits_for_its_turn_goes_between_the_rows_requests()
    {
        _bed.Control.FailNext(Route, 1, PeerFault.SlowReply, TimeSpan.FromMilliseconds(300));
        var row = Row("GetUserForApp", "GetUserForApp", "GetUserForApp");

        var (replies, other) = _bed.Run(async () =>
        {
            var got = new List<CallReply<User>>();
            Task<CallReply<Company>> waiting;
            try
            {
                var first = row.Next();
                waiting = _bed.Api.Load<Company>(SyncBed.Options("Companies", "GetCompanyDetailsForApp"));
                got.Add(await first);
                for (var i = 1; i < row.Count; i++) got.Add(await row.Next());
            }
            finally
            {
                await row.End();
            }
            return (got, await waiting);
        });

        Assert.All(replies, r => Assert.True(r.Delivered));
        Assert.True(other.Delivered);
        Assert.Equal([Route, "Companies/GetCompanyDetailsForApp", Route, Route],
            _bed.Control.Received.Select(r => r.Route).Where(r => r is Route or "Companies/GetCompanyDetailsForApp"));
    }
}
