using Quaysong.Engine.Rendering;

namespace Quaysong.Engine.Runtime;

/// <summary>A native window: feeds input before each frame and shows each frame's draw list.</summary>
public interface IWindowBackend : IRenderBackend, IDisposable
{
    /// <summary>Polls the OS: input into <paramref name="input"/>, window size into the screen.</summary>
    void PollEvents(InputState input);

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    bool HasFocus { get; }

    /// <summary>Waits so frames keep to the target rate; returns nothing, the host measures time itself.</summary>
    void WaitForNextFrame(int targetFrameRate);
}
