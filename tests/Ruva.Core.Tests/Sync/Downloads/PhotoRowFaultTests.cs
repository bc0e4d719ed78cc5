using System.Text.Json.Nodes;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;
using Ruva.Peer;
using Ruva.Peer.Routes;

namespace Ruva.Core.Tests.Sync.Downloads;

/// <summary>
/// The answer photos of the stored jobs are fetched one after another, the next one asked for while the last is
/// written: one that fails ends the phase there, with the photos before it written and none after it asked for,
/// and the next sync fetches the rest.
/// </summary>
public sealed class PhotoRowFaultTests : IAsyncLifetime
{
    private const string Route = "Logs/GetImage";

    private DownloadBed _bed = null!;

    public async Task InitializeAsync() => _bed = await DownloadBed.StartAsync();

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    // Photos on the first answer of a job, in the order the device asks for them; each with its file on the service.
    private List<Guid> AddPhotos(Guid jobId, int count)
    {
        var photos = Enumerable.Range(0, count).Select(_ => Guid.NewGuid()).ToList();
        _bed.Store.Modify(JobDownloadRoutes.Jobs, jobId, job =>
        {
            var answer = (JsonObject)job["Logs"]![0]!["AnswerEvaluation"]!["AnswerSections"]![0]!["AnswerSubsections"]![0]!["Answers"]![0]!;
            answer["AnswerImages"] = new JsonArray(photos.Select(id => (JsonNode)new JsonObject
            {
                ["Id"] = id.ToString("D"), ["AnswerId"] = answer["Id"]!.DeepClone(), ["Extension"] = "png", ["UploadStatus"] = 100,
            }).ToArray());
        });
        for (var i = 0; i < count; i++) PeerImages.Put(_bed.Peer.Context, photos[i], "png", [1, 2, 3, (byte)i]);
        return photos;
    }

    private string File(Guid id) => Path.Combine(_bed.Folders.DataPath, "img", id.ToString("D") + ".png");

    [Fact]
    public void A_failed_photo_ends_the_phase_there_and_the_next_sync_fetches_the_rest()
    {
        var photos = AddPhotos(DownloadBed.JobWithLog, 5);
        _bed.Control.FailNext(Route + "/" + AdapterFs.IdText(photos[2]), 1, PeerFault.ServerError);

        Assert.False(_bed.Sync());
        Assert.Equal(new[] { true, true, false, false, false }, photos.Select(id => System.IO.File.Exists(File(id))));
        Assert.Equal([1, 1, 1, 0, 0], photos.Select(id => _bed.Control.ReceivedFor(Route + "/" + AdapterFs.IdText(id)).Count));
        Assert.Equal([(byte)1, 2, 3, 1], System.IO.File.ReadAllBytes(File(photos[1])));

        _bed.Control.Reset();
        Assert.True(_bed.Sync());
        Assert.All(photos, id => Assert.True(System.IO.File.Exists(File(id))));
        // Those written before are not asked for again.
        Assert.Equal([0, 0, 1, 1, 1], photos.Select(id => _bed.Control.ReceivedFor(Route + "/" + AdapterFs.IdText(id)).Count));
    }

    [Fact]
    public void A_photo_lost_with_the_syncs_saves_before_they_were_made_durable_is_fetched_again()
    {
        var photo = AddPhotos(DownloadBed.JobWithLog, 1)[0];
        Assert.True(_bed.Sync());
        System.IO.File.Delete(File(photo));

        // Written among the group's saves, then the device fails before the group's commit.
        using (SaveGroup.Open())
        {
            new AnswerImage { Id = photo, Extension = "png" }.SaveByteData([9, 9], grouped: true);
            Assert.False(System.IO.File.Exists(File(photo)));
            SaveGroup.Abandon();
        }
        AtomicFile.RemoveLeftovers(Path.GetDirectoryName(File(photo))!);

        _bed.Control.Reset();
        Assert.True(_bed.Sync());
        Assert.Single(_bed.Control.ReceivedFor(Route + "/" + AdapterFs.IdText(photo)));
        Assert.Equal([(byte)1, 2, 3, 0], System.IO.File.ReadAllBytes(File(photo)));
    }
}
