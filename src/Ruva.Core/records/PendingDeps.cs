// TEMPORARY: stand-ins for members and types that other branches are building (a string helper and the job
// header). Each goes as soon as its owner's branch is merged.
namespace Ruva.Core.Records
{
    public class Job
    {
    }
}
