// TEMPORARY: stand-ins for two entries of the shell's shared state that the answer texts read (the open
// job and the look-up lists of a question sub type). Delete this file when their owners' branches land.
using Ruva.Core.Checklist;

namespace Ruva.Core.Records
{
    public class HomeFormState
    {
        public JobDetail? JobToLoad { get; set; }
    }

    public static partial class GlobalsHelper
    {
        public static HomeFormState? HomeForm { get; set; }
    }

    public static partial class Globals
    {
        public static Lookups? GetLookupByType(int stId) =>
            AdapterFs.Load<Lookups>()?.FindAllByQuestionSubType((QuestionSubType)stId);
    }
}
