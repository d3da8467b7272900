namespace Game;

/// <summary>
/// Marks a whole-number field of a saved record whose value is brought into range when it does not fit
/// (a number beyond the type's range takes the nearest bound, a fraction is rounded down) instead of
/// taking its default.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ClampedOnLoadAttribute : Attribute
{
}
