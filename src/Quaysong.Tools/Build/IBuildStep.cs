namespace Quaysong.Tools.Build;

/// <summary>One stage of the content build. Steps run in order on one <see cref="BuildContext"/>.</summary>
public interface IBuildStep
{
    string Name { get; }

    /// <summary>Throws <see cref="BuildFailedException"/> naming the files when the build cannot go on.</summary>
    void Run(BuildContext context);
}
