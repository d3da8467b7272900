namespace Game;

/// <summary>
/// Marks a public member that is kept on purpose with nothing to do: it belongs to the surface other
/// code expects, but this build has no work for it. A test finds every public method whose body is
/// empty and asks for this mark, so an empty body is never an oversight.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class EmptyBodyAttribute : Attribute
{
    public EmptyBodyAttribute(string why) { this.why = why; }

    /// <summary>Why there is nothing to do.</summary>
    public string why { get; }
}
