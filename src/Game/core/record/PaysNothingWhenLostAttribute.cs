namespace Game;

/// <summary>
/// Marks a field that guards a one-time payment, a daily claim or limit, or a completion. Where a damaged
/// text loses its value (the member is missing, its name was hit, or its value is of a kind that does
/// not fit), the field takes the value that pays nothing (a claim flag reads as claimed, a completion
/// time as not yet reached, a count as used up) instead of its default, and the repair says so. On a map
/// or a list the value is that of each entry or element: a lost one keeps its place with it. A start
/// that cannot vouch for the owner's record (see <see cref="PaysNothing.inDoubt"/>) gives every marked value it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class PaysNothingWhenLostAttribute : Attribute
{
    public readonly object value;

    public PaysNothingWhenLostAttribute(object value) => this.value = value;
}
