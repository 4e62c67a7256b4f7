namespace Quaysong.Client.Hosting;

/// <summary>The scene the client opens with; registered with the scene manager and loaded before the first frame.</summary>
public interface IFirstScene
{
    string SceneName { get; }

    /// <summary>Builds the scene's objects; called when the scene loads.</summary>
    void Build(Engine.Scenes.Scene scene);
}
