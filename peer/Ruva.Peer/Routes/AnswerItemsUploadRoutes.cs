/*
 * Takes in item lines and their photos, which may arrive in either order. Both routes change the
 * stored job through the shared PeerUploads, which finds the answer or line and saves the job
 * under its lock. A line needs its answer to be held already, while a photo that matches no line
 * is set aside in the loose images.
 */
using System.Text.Json.Nodes;

namespace Ruva.Peer.Routes;

/// <summary>
/// The item-line routes of the upload phases. "UploadAnswerItem" stores a line (a deleted one keeps
/// its deletion date) in the answer it names, keeping the photo record the service holds;
/// "UploadAnswerItemImage" keeps a line's photo file and puts its record on the line.
/// </summary>
public sealed class AnswerItemsUploadRoutes : IPeerRoutes
{
    public void Map(IEndpointRouteBuilder api, PeerContext peer)
    {
        var uploads = PeerUploads.Of(peer);

        api.MapPost("AnswerItems/UploadAnswerItem", async (HttpContext http) =>
        {
            var caller = peer.Caller(http);
            if (await PeerJson.ReadOrNull(http) is not JsonObject line) return Results.BadRequest("An item line is expected");
            var lineId = PeerJson.IdOf(line);
            // Lines are matched by id, so one without an id could not be told apart from another
            // on a repeat.
            if (lineId == Guid.Empty) return PeerJson.Reply(false);
            line["UploadStatus"] = PeerUploads.Uploaded;
            var held = uploads.ChangeAnswer(caller, PeerJson.Guid(line, "AnswerID"), answer =>
            {
                var lines = PeerUploads.Array(answer, "AnswerItems");
                var before = lines.OfType<JsonObject>().FirstOrDefault(l => PeerJson.IdOf(l) == lineId);
                // The upsert below replaces the whole line, so a photo record already held would
                // be lost when the line is sent without one. It is cloned because a JsonNode can
                // have only one parent.
                if (PeerJson.Member(line, "ItemImage") is null && PeerJson.Member(before, "ItemImage") is JsonObject photo)
                    line["ItemImage"] = photo.DeepClone();
                PeerUploads.Upsert(lines, line);
                return true;
            });
            // False means no answer with that AnswerID was found among the caller's jobs, and the
            // line has not been stored.
            return PeerJson.Reply(held);
        });

        api.MapPost("AnswerItems/UploadAnswerItemImage", async (HttpContext http) =>
        {
            var caller = peer.Caller(http);
            if (await PeerJson.ReadOrNull(http) is not JsonObject photo) return Results.BadRequest("An image is expected");
            var photoId = PeerJson.IdOf(photo);
            if (photoId == Guid.Empty || peer.Control.TakeRefusal(PeerRefusal.ItemPhoto, photoId)) return PeerJson.Reply(false);
            // This must run before the record is stored: it writes the bytes to the photo's file
            // and leaves ImageByteData null in the record.
            if (!uploads.KeepFile(photo)) return PeerJson.Reply(false);
            photo["UploadStatus"] = PeerUploads.Uploaded;
            var held = uploads.ChangeLine(caller, PeerJson.Guid(photo, "AnswerItemID"), photoId, line => line["ItemImage"] = photo.DeepClone());
            // ChangeLine matches by photo id only when the line id is empty. If the named line is
            // not held, this second pass looks for a line whose ItemImage already has this photo's
            // id. With an empty AnswerItemID the first call has made that search.
            if (!held && PeerJson.Guid(photo, "AnswerItemID") != Guid.Empty)
                held = uploads.ChangeLine(caller, Guid.Empty, photoId, line => line["ItemImage"] = photo.DeepClone());
            if (!held) peer.Store.Save(PeerUploads.LooseImages, photoId, photo);
            return PeerJson.Reply(true);
        });
    }
}
