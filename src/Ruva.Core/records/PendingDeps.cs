// TEMPORARY: a stand-in for the job header that another branch is building; it goes as soon as that branch
// is merged.
namespace Ruva.Core.Records;

public class Job
{
}
