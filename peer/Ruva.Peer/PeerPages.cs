using System.Text;
using Ruva.Peer.Routes;

namespace Ruva.Peer;

/// <summary>
/// The public pages the app links to: terms of service, privacy policy and "get started". Served without a
/// token, as plain HTML files from the pages folder beside the program.
/// </summary>
internal static class PeerPages
{
    public static readonly (string Path, string File)[] Pages =
        [("/terms/", "terms.html"), ("/privacy/", "privacy.html"), ("/getstarted/", "getstarted.html")];

    public static void Map(IEndpointRouteBuilder app)
    {
        foreach (var (path, file) in Pages)
        {
            var full = Path.Combine(AppContext.BaseDirectory, "pages", file);
            app.MapGet(path, () => Results.Text(File.ReadAllText(full), "text/html", Encoding.UTF8)).Anonymous();
            // Without the closing slash too, as people type it.
            app.MapGet(path.TrimEnd('/'), () => Results.Redirect(path)).Anonymous();
        }
    }
}
