namespace Ruva.Core.Records;

/// <summary>
/// Marks a look-up member of a record: a value computed from other stored records
/// (for example a job's company or item). Such members are never written to a file and never read.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, Inherited = true)]
public sealed class LookUpAttribute : Attribute
{
}
