namespace Ruva.Peer.Routes;

/// <summary>
/// One controller's routes. To add a controller, add a file here with a class that implements
/// this interface (public, parameterless constructor) and map its actions in <see cref="Map"/>:
/// <code>
/// public sealed class JobsRoutes : IPeerRoutes
/// {
///     public void Map(IEndpointRouteBuilder api, PeerContext peer)
///     {
///         api.MapPost("Jobs/GetJobLights", (HttpContext http) => ...);
///     }
/// }
/// </code>
/// The host finds every such class by itself; no list needs editing. <paramref name="api"/> is
/// rooted at "api/", so patterns are "Controller/Action[/segments]". Every route needs a valid
/// "AuthToken" header unless it is marked <c>.Anonymous()</c>; the caller is
/// <c>peer.Caller(http)</c>. Refusals the client expects as "nothing" are <c>PeerJson.Empty()</c>
/// (HTTP 200, empty body), not errors.
/// </summary>
public interface IPeerRoutes
{
    void Map(IEndpointRouteBuilder api, PeerContext peer);
}

/// <summary>Marks a route that is served without a token (log-in, one-time codes, password reset).</summary>
public sealed class AnonymousRouteAttribute : Attribute;

public static class PeerRouteExtensions
{
    public static TBuilder Anonymous<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder
    {
        builder.WithMetadata(new AnonymousRouteAttribute());
        return builder;
    }
}
