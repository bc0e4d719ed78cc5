using System.Text;
using Ruva.Peer.Routes;

namespace Ruva.Peer;

/// <summary>
/// The public pages the app links to: terms of service, privacy policy, "get started" and
/// the download page of new versions. Served without a
/// token, as plain HTML files from the pages folder beside the program.
/// </summary>
internal static class PeerPages
{
    public static readonly (string Path, string File)[] Pages =
        [("/terms/", "terms.html"), ("/privacy/", "privacy.html"), ("/getstarted/", "getstarted.html"),
         ("/download/", "download.html")];

    public static void Map(IEndpointRouteBuilder app)
    {
        foreach (var (path, file) in Pages)
        {
            var full = Path.Combine(AppContext.BaseDirectory, "pages", file);
            // The route matches with and without the closing slash.
            app.MapGet(path, (HttpContext http) =>
            {
                http.Response.ContentType = "text/html; charset=utf-8";
                return http.Response.WriteAsync(File.ReadAllText(full), Encoding.UTF8);
            }).Anonymous();
        }
    }
}
