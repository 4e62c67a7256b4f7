namespace Quaysong.Tools.Build;

/// <summary>The build cannot go on; every message names the files concerned.</summary>
public sealed class BuildFailedException : Exception
{
    public BuildFailedException(string message) : this(new[] { message }) { }

    public BuildFailedException(IEnumerable<string> messages) : this(messages.ToArray()) { }

    private BuildFailedException(string[] messages) : base(string.Join(Environment.NewLine, messages))
    {
        Messages = messages;
    }

    public IReadOnlyList<string> Messages { get; }
}
