using GameCore;
using Quaysong.Engine;

/// <summary>What a flip-book does with its object when a playback that does not repeat ends.</summary>
public enum EndMode
{
    DoNothing = 0,
    Hide = 1,
    Destory = 2,
    DisplayFirstFrame = 3,
}

/// <summary>
/// A flip-book: plays the frames of one clip of <see cref="clips"/> with its <see cref="frameAnimation"/>
/// and hands each frame to the concrete display (<see cref="ImageAnimation"/>, <see cref="SpriteRendererAnimation"/>).
/// </summary>
public abstract class SpriteAnimation : ScriptBehaviour, IFrameUpdater
{
    public FrameAnimation frameAnimation = new();
    public bool autoPlay;
    public bool isHiddenAtAwake;
    public EndMode endMode;
    public Action? onComplete;
    public int nCurClipIndex;
    public SpriteAnimationClip? clips;

    private HashSet<string>? _reported;

    /// <summary>The frames of the current clip (none when the clip asset or index is missing).</summary>
    public Sprite?[] curSprites
    {
        get
        {
            var asset = clips;
            if (asset is null || !IsAlive(asset) || asset.clips is null || (uint)nCurClipIndex >= (uint)asset.Length) return [];
            return asset[nCurClipIndex]?.sprites ?? [];
        }
    }

    public bool isPlaying => frameAnimation.isPlaying;

    public void Play()
    {
        if (!Prepare()) return;
        frameAnimation.Play();
    }

    public void Play(int nClipIndex)
    {
        nCurClipIndex = nClipIndex;
        Play();
    }

    public void PlayClamp(int beginFrame, int endFrame)
    {
        if (!Prepare()) return;
        frameAnimation.PlayClamp(beginFrame, endFrame);
    }

    private bool Prepare()
    {
        frameAnimation ??= new FrameAnimation();
        frameAnimation.iFrameUpdater = this;
        frameAnimation.Stop();
        frameAnimation.nLength = curSprites.Length;
        if (frameAnimation.nLength == 0) Report("clip " + nCurClipIndex + " has no frames; nothing plays");
        if (!frameAnimation.HasUsableRate) Report("the frame rate " + frameAnimation.FPS + " is not a positive number; nothing plays");
        return true;
    }

    public void Stop() => frameAnimation.Stop();

    protected override void OnEnable()
    {
        if (autoPlay) Play();
    }

    protected override void Update()
    {
        if (frameAnimation is null) return;
        if (frameAnimation.isPlaying && !frameAnimation.HasUsableRate) Report("the frame rate " + frameAnimation.FPS + " is not a positive number; nothing plays");
        frameAnimation.UpdateFrame();
    }

    protected override void OnDestroy()
    {
        if (frameAnimation is not null) frameAnimation.isPlaying = false;
    }

    public virtual void OnComplete()
    {
        switch (endMode)
        {
            case EndMode.DisplayFirstFrame:
                OnFrame(frameAnimation.nStartFrame);
                break;
            case EndMode.Destory:
                Destroy(gameObject);
                break;
            case EndMode.Hide:
                gameObject.SetActive(false);
                break;
        }
        onComplete?.Invoke();
    }

    public abstract void OnFrame(int nCurFrame);

    /// <summary>The sprite of frame <paramref name="frame"/>, or null when the clip has no such frame.</summary>
    protected Sprite? FrameSprite(int frame)
    {
        var sprites = curSprites;
        return (uint)frame < (uint)sprites.Length ? sprites[frame] : null;
    }

    private void Report(string problem)
    {
        _reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (_reported.Add(problem)) BaseLogger.LogWarning(GetType().Name + " on \"" + ObjectPaths.Of(this) + "\": " + problem + ".");
    }
}
