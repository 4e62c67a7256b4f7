namespace Quaysong.Framework.Assets.Content;

/// <summary>Source content that cannot be packaged or served; every message names the files concerned.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : this(new[] { message }) { }

    public ContentException(IEnumerable<string> messages) : this(messages.ToArray()) { }

    private ContentException(string[] messages) : base(string.Join(Environment.NewLine, messages))
    {
        Messages = messages;
    }

    public IReadOnlyList<string> Messages { get; }
}
