using Ruva.Core.Records;

namespace Ruva.Core.Tests.Records;

public class RequestRecordTests
{
    [Fact]
    public void A_new_request_is_written_with_every_member_at_its_default()
    {
        Assert.Equal(
            "{\"Start\":0,\"Count\":0,\"OperatorFilter\":0,\"DateFrom\":null,\"DateTo\":null,\"UserID\":null,\"TagID\":null," +
            "\"Search\":null,\"Value\":0,\"SortColumn\":0,\"Ascending\":false,\"Status\":0,\"JobStatus\":null,\"ID\":null," +
            "\"EvaluationID\":null,\"AnsEvaluationID\":null,\"JobID\":null,\"FileFormat\":null,\"Report\":null,\"TeamID\":null," +
            "\"ProjectID\":null,\"TagsFilterType\":0,\"SiteID\":null,\"SourceSiteID\":null,\"ItemID\":null,\"JobsWithNoOperator\":false," +
            "\"JobReference\":null,\"SearchFieldType\":0,\"QuickJobCreation\":false,\"DocumentsOnly\":false,\"AppUsersOnly\":false," +
            "\"AllJobs\":false,\"EmployeeStatusId\":null,\"SiteClassifications\":null}",
            RecordJson.ToFullText(new Request()));
    }

    [Fact]
    public void A_request_from_the_service_is_sent_on_unchanged()
    {
        const string reply = "{\"JobID\":\"j\",\"Report\":{\"ReportName\":\"Site visit\",\"Jobs\":[1,2]},\"JobStatus\":[4,9],\"Value\":1}";
        var request = RecordJson.Parse<Request>(reply)!;
        var sent = RecordJson.ToFullText(request);
        Assert.Contains("\"Report\":{\"ReportName\":\"Site visit\",\"Jobs\":[1,2]}", sent);
        Assert.Contains("\"JobStatus\":[4,9]", sent);
        Assert.Equal(Values.Job, request.Value);
    }

    [Fact]
    public void Result_constructors_start_from_empty_texts()
    {
        var validation = new Result("At least one reference is required.", "inpReference");
        Assert.Equal((0, "", "inpReference"), (validation.Code, validation.FullDescription, validation.Control));
        var location = new Result(10, "No fix");
        Assert.Equal(("", ""), (location.FullDescription, location.Control));
    }

    [Fact]
    public void File_replies_carry_their_bytes_as_base64()
    {
        var document = RecordJson.Parse<DocumentDownload>("{\"Success\":true,\"Data\":\"JVBERg==\",\"DocumentName\":\"Plan\"}")!;
        Assert.Equal("%PDF"u8.ToArray(), document.Data);
        Assert.Equal("{\"Version\":0,\"Data\":\"JVBERg==\",\"Pages\":[1.0]}", RecordJson.ToFullText(new FileByte { Data = document.Data, Pages = [1f] }));
    }
}
