using System.Text;
using System.Text.Json;
using Ruva.Core.Checklist;
using Ruva.Core.Platform;
using Ruva.Core.Records;

namespace Ruva.Core.Sync.SyncPhases;

/// <summary>
/// Keeps the stored checklists in step with the service: fetches the checklists that stored jobs
/// use, those assigned to an anonymous rater, and the operator-creatable ones when they are missing or their version text changed, with
/// all their question pictures, and deletes the stored checklists that are neither. A checklist
/// whose pictures did not all arrive keeps its old file, so it is fetched again next time. The first
/// checklist that does not arrive sound fails the phase and ends the fetching: none after it is asked for
/// beyond the one request that may already be on its way, and none is stored.
/// </summary>
public class DownloadChecklists : SyncPhaseBase
{
    public const string HeadersNotDownloadedText = "Checklist headers not downloaded";
    public const string NotDownloadedText = "Checklist not downloaded";
    public const string QuestionPictureNotDownloadedText = "Question picture not downloaded";

    private const int SavesPerCommit = 10;

    public override SyncPhase Phase => SyncPhase.DownloadChecklists;

    public override bool CheckPreRequisites() => true;

    public override async Task OnPhaseStarted()
    {
        var headers = await LoadHeaders();
        if (headers is null) return;
        var required = Required(headers);

        var fetch = new List<EvaluationHeader>();
        foreach (var header in headers)
        {
            if (!required.Contains(header.Id) && !header.OperatorCreateable) continue;
            // One that the uploads of this sync could not read is fetched again whatever its file says of itself.
            var stamp = Engine.UnreadableChecklists.Contains(header.Id) ? null : DownloadHelpers.ReadChecklistStamp(header.Id);
            if (stamp is null || stamp.Value.Version != header.Version) fetch.Add(header);
        }

        progressTotal = fetch.Count;
        if (progressTotal > 0) ReportNext();
        // While a checklist is read, put in order and stored, the next one is already on its way (still one request
        // at a time: it goes once this one is in whole, or, when its text names a picture, once its pictures are in,
        // which the loop fetches first). One without pictures is read, put in order and made ready for its file where
        // it arrives, after the next one left.
        var row = new RequestRow<Evaluation>(Api, fetch.Select(header => FetchOptions(header.Id)).ToList(),
            // Only the checklist asked for lets the one after the next go: another in its place ends the walk on the loop.
            (index, checklist) => checklist.Id == fetch[index].Id && DownloadHelpers.Malformed(checklist) is null
                && checklist.Sections is not null && !HasPictures(checklist), readsBeside: true)
        {
            LeavesUnread = NamesNoPicture,
            MakeFileForm = checklist =>
            {
                SortSections(checklist);
                return RecordJson.ToFileBytes(checklist);
            },
        };
        try
        {
            for (var i = 0; i < row.Count; i++)
            {
                ReportNext();
                var reply = await row.Next();
                // One the row took where it arrived is the checklist asked for and sound: it need not be walked again here.
                var loaded = row.PassedLast ? reply.Value : Asked(Loaded(reply, NotDownloadedText), fetch[i].Id);
                if (loaded is not null && row.FileForm is { } ready)
                {
                    AdapterFs.Save(loaded, ready);
                }
                else
                {
                    var fetched = await Prepared(loaded, fetch[i].ConvertToFullEval());
                    if (fetched is not null) AdapterFs.Save(fetched);
                }
                // A checklist that did not arrive sound ends the walk: nothing of it or after it is stored.
                if (!Results.success) break;
                progressCount++;
                // Checklists are large files: they go to disk a few at a time while the next ones arrive, so that
                // the report at the end of the sync, which waits for every save, does not wait for them all.
                if (progressCount % SavesPerCommit == 0) SaveGroup.CommitSoon();
            }
        }
        finally
        {
            // Nothing of the phase outlives it: a request still out ends first.
            await row.End();
        }
        if (Results.success) ReportAllDone();

        var keep = required.Concat(headers.Where(h => h.OperatorCreateable).Select(h => h.Id)).ToHashSet();
        foreach (var id in AdapterFs.LoadIds<Evaluation>())
            if (!keep.Contains(id)) AdapterFs.Delete<Evaluation>(id);
    }

    /// <summary>Sets <see cref="Sync.isNewJobs"/> when a needed checklist is missing or differs from its header.</summary>
    public virtual async Task NewChecklistCheck()
    {
        var headers = await LoadHeaders();
        if (headers is null) return;
        var required = Required(headers);
        var candidates = headers.Where(h => required.Contains(h.Id))
            .Concat(headers.Where(h => h.OperatorCreateable))
            .DistinctBy(h => h.Id);
        foreach (var header in candidates)
        {
            var stamp = DownloadHelpers.ReadChecklistStamp(header.Id);
            if (stamp is null || stamp.Value.Version != header.Version || stamp.Value.OperatorCreateable != header.OperatorCreateable)
            {
                Engine.isNewJobs = true;
                return;
            }
        }
    }

    // The reply when it is the checklist asked for; another one would be stored under its own name in its place.
    private Evaluation? Asked(Evaluation? reply, Guid id)
    {
        if (reply is null || reply.Id == id) return reply;
        Fail(NotDownloadedText + ": the reply for checklist " + AdapterFs.IdText(id) + " is checklist " + AdapterFs.IdText(reply.Id));
        return null;
    }

    /// <summary>Fetches one checklist whole, puts it in display order and stores it once its pictures are in.</summary>
    public async Task DownloadEvaluation(Evaluation eval)
    {
        var fetched = await Prepared(Asked(Loaded(await Fetch(eval), NotDownloadedText), eval.Id), eval);
        if (fetched is not null) AdapterFs.Save(fetched);
    }

    private Task<CallReply<Evaluation>> Fetch(Evaluation eval) => Api.Load<Evaluation>(FetchOptions(eval.Id));

    private static AdapterOnlineOptions FetchOptions(Guid id) => DownloadHelpers.Options("Evaluations", "GetEvaluation/" + AdapterFs.IdText(id));

    private static bool HasPictures(Evaluation checklist) => checklist.GetQuestionImages().Exists(image => image is not null);

    /// <summary>
    /// Whether a checklist's text names no question picture: no "QuestionImages" list (any letter case, at any depth)
    /// holds anything but nulls. Looked at before the text is read, so it must be quick: a plain search for the name
    /// decides where every list it finds is null or empty, and a JSON reader where one is not (or where an escaped
    /// letter could spell the name unseen). Text that is no JSON says nothing here: its read refuses it.
    /// </summary>
    public static bool NamesNoPicture(byte[] text)
    {
        ReadOnlySpan<byte> all = text;
        if (HasEscapedLetter(all)) return ReaderFindsNoPicture(text);
        // The next '"q' and the next '"Q' from where the search stands, each found again only once passed.
        var (lower, upper) = (Next(all, "\"q"u8, 0), Next(all, "\"Q"u8, 0));
        while (lower >= 0 || upper >= 0)
        {
            var at = upper < 0 || (lower >= 0 && lower < upper) ? lower : upper;
            if (at == lower) lower = Next(all, "\"q"u8, at + 1);
            else upper = Next(all, "\"Q"u8, at + 1);
            var rest = all[(at + 1)..];
            if (rest.Length < PictureName.Length + 1 || !Ascii.EqualsIgnoreCase(rest[..PictureName.Length], PictureName)
                || rest[PictureName.Length] != (byte)'"')
                continue;
            var value = SkipSpace(rest[(PictureName.Length + 1)..]);
            if (value.IsEmpty || value[0] != (byte)':') continue;
            value = SkipSpace(value[1..]);
            if (value.StartsWith("null"u8)) continue;
            if (value.Length > 0 && value[0] == (byte)'[' && SkipSpace(value[1..]) is [(byte)']', ..]) continue;
            return ReaderFindsNoPicture(text);
        }
        return true;
    }

    private static ReadOnlySpan<byte> PictureName => "questionimages"u8;

    // Where the next <paramref name="what"/> stands, from a place on; -1 when none does.
    private static int Next(ReadOnlySpan<byte> text, ReadOnlySpan<byte> what, int from)
    {
        var at = text[from..].IndexOf(what);
        return at < 0 ? -1 : from + at;
    }

    private static ReadOnlySpan<byte> SkipSpace(ReadOnlySpan<byte> text)
    {
        var i = 0;
        while (i < text.Length && text[i] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') i++;
        return text[i..];
    }

    // A \u escape of a character from '@' to DEL, letters among them.
    private static bool HasEscapedLetter(ReadOnlySpan<byte> text)
    {
        for (var at = text.IndexOf("\\u00"u8); at >= 0 && at + 5 < text.Length;)
        {
            if (text[at + 4] is >= (byte)'4' and <= (byte)'7') return true;
            var next = text[(at + 1)..].IndexOf("\\u00"u8);
            at = next < 0 ? -1 : at + 1 + next;
        }
        return false;
    }

    private static bool ReaderFindsNoPicture(byte[] text)
    {
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = RecordJson.MaxDepth });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.PropertyName || !IsPictureList(ref reader)) continue;
                if (!reader.Read()) return false;
                if (reader.TokenType != JsonTokenType.StartArray) continue;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    if (reader.TokenType != JsonTokenType.Null) return false;
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool IsPictureList(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped && reader.ValueSpan.Length != PictureName.Length) return false;
        return string.Equals(reader.GetString(), nameof(Question.QuestionImages), StringComparison.OrdinalIgnoreCase);
    }

    // The fetched checklist in display order with its pictures in, ready to store; null when it is not to be stored.
    private async Task<Evaluation?> Prepared(Evaluation? fetched, Evaluation old) =>
        Sorted(fetched) is { } sorted && await DownloadQuestionImages(old, sorted) ? sorted : null;

    // The fetched checklist in display order; null (and the phase failed) when it has no sections.
    private Evaluation? Sorted(Evaluation? fetched)
    {
        if (fetched is null) return null;
        if (fetched.Sections is null)
        {
            Fail(NotDownloadedText);
            return null;
        }
        SortSections(fetched);
        return fetched;
    }

    // Subsections by number, and their questions as SortQuestions puts them; touches only the checklist.
    private void SortSections(Evaluation checklist)
    {
        foreach (var section in checklist.Sections ?? [])
        {
            if (section?.Subsections is null) continue;
            section.Subsections.Sort(SubsectionNoComparer.Instance);
            foreach (var subsection in section.Subsections)
                if (subsection?.Questions is not null) SortQuestions(subsection.Questions);
        }
    }

    /// <summary>Fetches every question picture of the new checklist; false when one of them failed.</summary>
    public async Task<bool> DownloadQuestionImages(Evaluation oldEvaluation, Evaluation newEvaluation)
    {
        foreach (var image in newEvaluation.GetQuestionImages())
        {
            if (image is null) continue;
            var outcome = await Api.Load<QuestionImage>(new AdapterOnlineOptions
            {
                RouteName = "Evaluations",
                RouteAction = "GetQuestionImage/" + AdapterFs.IdText(image.Id),
                LongTransfer = true,
            });
            if (outcome.Failed)
            {
                Fail(outcome.Failure!.FullDescription);
                return false;
            }
            // No picture at all, or a picture record without its id, is no picture of the service: the checklist
            // keeps its stored file and waits for a sound one at the next sync.
            if (outcome.Value is not { } record)
            {
                Fail(QuestionPictureNotDownloadedText + ": " + AdapterFs.IdText(image.Id));
                return false;
            }
            if (Sound(record, QuestionPictureNotDownloadedText) is null) return false;
            // The service's picture record without bytes: nothing to write for it.
            if (record.ImageByteData is not { Length: > 0 } bytes) continue;
            image.ImageByteData = bytes;
            image.SaveByteData();
        }
        return true;
    }

    /// <summary>Sorts the questions by number, and under each the options and their child questions, in place.</summary>
    public Questions SortQuestions(Questions questions)
    {
        questions.Sort(QuestionNoComparer.Instance);
        foreach (var question in questions)
        {
            if (question?.QuestionOptions is not { Count: > 0 } options) continue;
            options.Sort(QuestionOptionNoComparer.Instance);
            foreach (var option in options)
                if (option?.ChildQuestions is { Count: > 0 } children) SortQuestions(children);
        }
        return questions;
    }

    private async Task<List<EvaluationHeader>?> LoadHeaders()
    {
        var headers = await Load<EvaluationHeaders>(DownloadHelpers.Options("Evaluations", "GetEvaluationHeadersLite"), HeadersNotDownloadedText);
        return headers?.Where(h => h is not null).ToList();
    }

    // The checklists of the stored jobs that the service still lists, in the order of the stored jobs, and those
    // assigned to an anonymous rater: a rating job is made on the device from its checklist, so no stored job names
    // it before the first rating, and without it the rater could never start one.
    private static HashSet<Guid> Required(List<EvaluationHeader> headers)
    {
        var listed = headers.Select(h => h.Id).ToHashSet();
        var required = new HashSet<Guid>();
        foreach (var job in StoredJobs.Facts())
        {
            var id = job.ChecklistId;
            if (id != Guid.Empty && listed.Contains(id)) required.Add(id);
        }
        if (AdapterLocal.LoadUser<User>() is { } user && user.HasAnonymousRatingRole())
            foreach (var assigned in user.Evaluations ?? [])
                if (assigned is not null && listed.Contains(assigned.Id)) required.Add(assigned.Id);
        return required;
    }
}
