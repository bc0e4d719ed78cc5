/*
 * Handles requests before the routes do: strips an alternate base prefix, hides the control paths,
 * records API traffic, plays out injected faults and checks tokens. Configure fixes the order, and
 * each step either answers the request itself or passes it on. The steps share state through
 * HttpContext.Items: SplitBase stores the base name and CheckToken the caller, and RecordAndInject
 * reads both when it notes a request. Recording encloses the token check, so denied requests are
 * recorded too, and a fault that replies on its own does so before any token is looked at.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Ruva.Peer.Routes;

namespace Ruva.Peer;

/// <summary>The request pipeline in front of the routes: base prefixes, recording, injected failures, the token check.</summary>
internal static class PeerPipeline
{
    private static readonly (string Prefix, string Name)[] Bases = [("/alt", "alternate"), ("/reporting", "reporting")];

    private const string ForeignPage = "<!DOCTYPE html><html><head><title>Sign in</title></head><body>Sign in to use this network.</body></html>";

    public static void Configure(WebApplication app, PeerContext peer, bool forTests)
    {
        // Must come before UseRouting, so that routes match on the path without its prefix, and
        // before GuardControl, so that "/alt/_control" is guarded like "/_control".
        app.Use(SplitBase);
        app.Use((http, next) => GuardControl(http, next, forTests));
        app.UseRouting();
        app.Use((http, next) => RecordAndInject(http, next, peer));
        // Must follow UseRouting: the check reads the metadata of the endpoint that routing
        // picked.
        app.Use((http, next) => CheckToken(http, next, peer));
        // Anonymous, so that an unknown route under "/api" gets this 404 and not the 401 of
        // CheckToken.
        app.MapFallback(http =>
        {
            var route = RouteOf(http);
            peer.Control.RecordUnserved(route);
            peer.Log($"Not served: {http.Request.Method} {PeerContext.BaseOf(http)} {route}");
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return http.Response.WriteAsync($"The local service does not serve '{route}'.");
        }).Anonymous();
    }

    /// <summary>"/alt/api/..." and "/reporting/api/..." are the alternate and reporting bases.</summary>
    private static Task SplitBase(HttpContext http, RequestDelegate next)
    {
        http.Items[PeerContext.BaseKey] = "main";
        // Whole segments are compared: "/alt/api/Jobs" becomes base "/alt" and path "/api/Jobs",
        // while "/alternate/api" keeps its path and stays "main". The first match ends the loop,
        // so at most one prefix is taken off.
        foreach (var (prefix, name) in Bases)
            if (http.Request.Path.StartsWithSegments(prefix, StringComparison.OrdinalIgnoreCase, out var rest))
            {
                http.Request.PathBase = http.Request.PathBase.Add(prefix);
                http.Request.Path = rest;
                http.Items[PeerContext.BaseKey] = name;
                break;
            }
        return next(http);
    }

    /// <summary>
    /// Control paths answer only in test mode and only to a loopback address; an unknown remote
    /// address counts as remote. Others get a bare 404, as if the path did not exist.
    /// </summary>
    private static Task GuardControl(HttpContext http, RequestDelegate next, bool forTests)
    {
        if (!http.Request.Path.StartsWithSegments("/_control")) return next(http);
        var remote = http.Connection.RemoteIpAddress;
        if (!forTests || remote is null || !IPAddress.IsLoopback(remote))
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        return next(http);
    }

    /// <summary>The route as the client named it: the path after "api/".</summary>
    internal static string RouteOf(HttpContext http)
    {
        // Five is the length of "/api/": "/api/Jobs/List" gives "Jobs/List". A path outside it
        // only loses its leading slashes.
        var path = http.Request.Path.Value ?? "";
        return path.StartsWith("/api/", StringComparison.OrdinalIgnoreCase) ? path[5..] : path.TrimStart('/');
    }

    private static async Task RecordAndInject(HttpContext http, RequestDelegate next, PeerContext peer)
    {
        if (!http.Request.Path.StartsWithSegments("/api", StringComparison.OrdinalIgnoreCase))
        {
            await next(http);
            return;
        }
        var route = RouteOf(http);
        var body = await PeerJson.ReadBodyTextAsync(http.Request);
        peer.Control.RecordArrival(route);
        // Noted as the reply starts, before any of it can reach the client: a client that has its reply finds its
        // request in the record. A request whose connection is dropped is noted when it ends.
        var noted = 0;
        void Note()
        {
            // Both the OnStarting callback and the finally block call this; the exchange lets only
            // the first one write a record.
            if (Interlocked.Exchange(ref noted, 1) != 0) return;
            // CheckToken sets the caller further down the pipeline, so it is still null when a
            // fault answered first or the token was denied.
            var caller = http.Items[PeerContext.CallerKey] as PeerCaller;
            var token = http.Request.Headers["AuthToken"];
            peer.Control.Record(new PeerReceived(peer.Now, PeerContext.BaseOf(http), route, Redact(route, body),
                caller?.UserId, http.Response.StatusCode, http.Request.ContentType,
                token.Count == 0 ? null : token.ToString()));
        }
        http.Response.OnStarting(() =>
        {
            Note();
            return Task.CompletedTask;
        });
        try
        {
            var fault = peer.Control.TakeRule(route);
            switch (fault?.Fault)
            {
                // The body goes out in pieces of 64 KiB: 150000 bytes are written as 65536, 65536
                // and 18928. A scripted rule must carry a body.
                case PeerFault.Scripted:
                    if (fault.Value.Delay > TimeSpan.Zero) await Task.Delay(fault.Value.Delay, http.RequestAborted);
                    http.Response.StatusCode = StatusCodes.Status200OK;
                    http.Response.ContentType = fault.Value.ContentType;
                    var scripted = fault.Value.Body!;
                    if (fault.Value.DeclareLength) http.Response.ContentLength = scripted.Length;
                    for (var at = 0; at < scripted.Length; at += 65536)
                        await http.Response.Body.WriteAsync(scripted.AsMemory(at, Math.Min(65536, scripted.Length - at)), http.RequestAborted);
                    return;
                case PeerFault.ServerError:
                    http.Response.StatusCode = StatusCodes.Status500InternalServerError;
                    await http.Response.WriteAsync("Injected failure");
                    return;
                case PeerFault.MalformedJson:
                    http.Response.StatusCode = StatusCodes.Status200OK;
                    http.Response.ContentType = "application/json";
                    await http.Response.WriteAsync("{\"Success\": tru");
                    return;
                case PeerFault.DropConnection:
                    // No reply starts here, so the finally block makes the record, with whatever
                    // status the response object holds.
                    http.Abort();
                    return;
                case PeerFault.Refuse:
                    http.Response.StatusCode = StatusCodes.Status200OK;
                    http.Response.ContentType = "application/json";
                    await http.Response.WriteAsync("false");
                    return;
                case PeerFault.ForeignBody:
                    http.Response.StatusCode = StatusCodes.Status200OK;
                    http.Response.ContentType = "text/html; charset=utf-8";
                    await http.Response.WriteAsync(ForeignPage);
                    return;
                case PeerFault.Redirect:
                    http.Response.StatusCode = StatusCodes.Status302Found;
                    http.Response.Headers.Location = "https://portal.invalid/sign-in";
                    return;
                // Leaves the switch instead of returning: the real route still runs after the
                // wait. If the client gives up first, the delay throws and the route is not
                // reached.
                case PeerFault.SlowReply:
                    await Task.Delay(fault.Value.Delay, http.RequestAborted);
                    break;
            }
            var upload = PeerLedger.RecordOf(route, body);
            var dropReply = fault?.Fault == PeerFault.StoreThenDropReply;
            if (upload is null && !dropReply)
            {
                await next(http);
                return;
            }

            // Upload replies are small: hold the reply to note what the route did, or to drop it.
            var replyStream = http.Response.Body;
            using var held = new MemoryStream();
            http.Response.Body = held;
            try
            {
                await next(http);
            }
            finally
            {
                // Restored even when the route throws, so that later writes reach the connection
                // and not the disposed buffer.
                http.Response.Body = replyStream;
            }
            var status = http.Response.StatusCode;
            // A status of 400 or more is not noted at all. Below that, the last argument is true
            // only for a status under 300 whose reply is not "false": a 200 with "false" is noted
            // as false.
            if (upload is { } record && status < 400)
            {
                var reply = System.Text.Encoding.UTF8.GetString(held.ToArray()).Trim();
                peer.Control.Note(record.Route, record.Id, PeerLedger.Version(body), status < 300 && reply != "false");
            }
            // By now the route has run and its upload is noted, so what it stored stays while the
            // client sees a broken connection.
            if (dropReply)
            {
                http.Abort();
                return;
            }
            // Without the rewind the copy would start at the end of the buffer and send nothing.
            held.Position = 0;
            await held.CopyToAsync(replyStream, http.RequestAborted);
        }
        finally
        {
            Note();
        }
    }

    /// <summary>Log-in passwords never stay in the record of received requests.</summary>
    private static string Redact(string route, string body)
    {
        if (!route.StartsWith("Security/Login", StringComparison.OrdinalIgnoreCase)) return body;
        try
        {
            if (JsonNode.Parse(body) is JsonObject login)
            {
                // The keys are collected into a list first, because assigning to the object while
                // enumerating it would fail.
                foreach (var key in login.Select(p => p.Key).Where(k => k.Equals("Password", StringComparison.OrdinalIgnoreCase)).ToList())
                    login[key] = "(hidden)";
                return PeerJson.Text(login);
            }
        }
        catch (System.Text.Json.JsonException)
        {
        }
        // Reached when the body is not a JSON object or does not parse: no password can be singled
        // out, so the whole text is withheld.
        return "(hidden)";
    }

    /// <summary>Every route but the anonymous ones needs a token the service issued; otherwise 401 and nothing changes.</summary>
    private static Task CheckToken(HttpContext http, RequestDelegate next, PeerContext peer)
    {
        var endpoint = http.GetEndpoint();
        // Requests with no matched endpoint, anonymous routes and paths outside "/api" pass
        // without a token and leave no caller in Items.
        if (endpoint is null || endpoint.Metadata.GetMetadata<AnonymousRouteAttribute>() is not null
            || !http.Request.Path.StartsWithSegments("/api", StringComparison.OrdinalIgnoreCase))
            return next(http);
        var caller = peer.Auth.Identify(http.Request.Headers["AuthToken"].ToString());
        if (caller is null)
        {
            http.Response.StatusCode = StatusCodes.Status401Unauthorized;
            http.Response.ContentType = "text/plain";
            return http.Response.WriteAsync("Authorization has been denied for this request.", Encoding.UTF8);
        }
        http.Items[PeerContext.CallerKey] = caller;
        return next(http);
    }
}
