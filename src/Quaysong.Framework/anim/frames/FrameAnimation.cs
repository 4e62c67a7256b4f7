using GameCore;
using Quaysong.Engine;

/// <summary>Whatever shows the frames of a <see cref="FrameAnimation"/>.</summary>
public interface IFrameUpdater
{
    void OnFrame(int frame);

    /// <summary>A playback that does not repeat has ended.</summary>
    void OnComplete();
}

/// <summary>
/// Turns elapsed game time into frame indices of a flip-book at <see cref="FPS"/> frames a second,
/// by one of four rules: once, loop, ping-pong, or a clamped range. The first frame shows one step
/// after playback starts; a stuttering frame shows several frames in one update.
/// </summary>
[Serializable]
public class FrameAnimation
{
    public enum LoopType { Once = 0, Loop = 1, PingPong = 2 }

    public enum PlayOrder { Forward = 0, Backwards = 1 }

    /// <summary>The rule applied after each step.</summary>
    public delegate void LoopRule(FrameAnimation animation);

    private static readonly LoopRule s_once = static a => a.OnceRule();
    private static readonly LoopRule s_loop = static a => a.LoopRuleStep();
    private static readonly LoopRule s_pingPong = static a => a.PingPongRule();
    private static readonly LoopRule s_clamp = static a => a.ClampRule();

    // A frame that would show more than this many flips is a broken rate, not a stutter.
    private const int MaxStepsPerUpdate = 10_000;

    public float FPS = 30f;
    public LoopType loopType = LoopType.Once;
    public PlayOrder playOrder = PlayOrder.Forward;
    public int nLength;
    public int nBegin;
    public int nEnd;
    public int nSign = 1;
    [PersistSkip] public IFrameUpdater? iFrameUpdater;
    [PersistSkip] public LoopRule? loopTypeFun;
    public float time;
    public int nCurFrame;
    public bool isPlaying;
    public int nStartFrame;

    /// <summary>Whether <see cref="FPS"/> can drive playback (0 counts: it becomes 30).</summary>
    public bool HasUsableRate => FPS == 0f || (FPS > 0f && float.IsFinite(FPS));

    public void Play()
    {
        isPlaying = false;
        if (nLength <= 0) return;
        bool back = playOrder == PlayOrder.Backwards;
        nStartFrame = back ? nLength - 1 : 0;
        nSign = back ? -1 : 1;
        loopTypeFun = loopType switch
        {
            LoopType.Loop => s_loop,
            LoopType.PingPong => s_pingPong,
            _ => s_once,
        };
        time = 0f;
        nCurFrame = nStartFrame;
        isPlaying = true;
    }

    public void PlayClamp(int beginFrame, int endFrame)
    {
        isPlaying = false;
        if (nLength <= 0)
        {
            BaseLogger.LogError("nLength <= 0");
            return;
        }
        if (beginFrame < 0 || beginFrame >= nLength || endFrame < 0 || endFrame >= nLength)
        {
            BaseLogger.LogError("beginFrame or endFrame Error!!!");
            return;
        }
        nBegin = beginFrame;
        nEnd = endFrame;
        nSign = endFrame < beginFrame ? -1 : 1;
        loopTypeFun = s_clamp;
        time = 0f;
        nCurFrame = nBegin;
        isPlaying = true;
    }

    public void Stop() => isPlaying = false;

    /// <summary>Advances by the frame's game time; call once per frame.</summary>
    public void UpdateFrame()
    {
        if (!isPlaying) return;
        if (FPS == 0f) FPS = 30f;
        // A negative, infinite or NaN rate shows nothing instead of counting garbage.
        if (!HasUsableRate) return;
        time += Time.deltaTime;
        float step = 1f / FPS;
        if (!(time > step)) return;
        float steps = time / step;
        int count = steps >= MaxStepsPerUpdate ? MaxStepsPerUpdate : (int)steps;
        for (int i = 0; i < count; i++)
        {
            if (!isPlaying) return;
            iFrameUpdater?.OnFrame(nCurFrame);
            nCurFrame += nSign;
            loopTypeFun?.Invoke(this);
        }
        time = count == MaxStepsPerUpdate ? 0f : time - step * count;
    }

    private bool Outside => nCurFrame < 0 || nCurFrame >= nLength;

    private void OnceRule()
    {
        if (!Outside) return;
        isPlaying = false;
        iFrameUpdater?.OnComplete();
    }

    private void LoopRuleStep()
    {
        if (Outside) nCurFrame = nStartFrame;
    }

    private void PingPongRule()
    {
        // One frame has nowhere to turn to: it stays.
        if (nLength == 1)
        {
            nCurFrame = 0;
            return;
        }
        if (nSign > 0 && nCurFrame >= nLength)
        {
            nSign = -1;
            nCurFrame -= 2;
        }
        else if (nSign < 0 && nCurFrame < 0)
        {
            nSign = 1;
            nCurFrame += 2;
        }
    }

    private void ClampRule()
    {
        if ((nSign > 0 && nCurFrame > nEnd) || (nSign < 0 && nCurFrame < nEnd))
        {
            isPlaying = false;
            iFrameUpdater?.OnComplete();
        }
    }
}
