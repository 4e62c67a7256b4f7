using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.Animation;
using Quaysong.Framework.Scripting;

/// <summary>Forwards an animation clip's event "AniEventCallBack" to a script function, and sets the animator's "road" parameter for the scripts.</summary>
public class AniEvent : ScriptBehaviour
{
    [PersistSkip] public LuaFunction? func;

    /// <summary>Stores the script function (releasing the one stored before); nil clears it.</summary>
    public void SetAniDelegate(LuaFunction? func)
    {
        if (!ReferenceEquals(this.func, func)) this.func?.Dispose();
        this.func = func;
    }

    /// <summary>The target of the clip event: calls the stored function with no arguments.</summary>
    public void AniEventCallBack()
    {
        var f = func;
        if (f is null) return;
        if (!f.IsAlive)
        {
            func = null;
            return;
        }
        try { f.Call(); }
        catch (Exception e) { Quaysong.Framework.Scripting.ScriptErrors.ReportFailure(e, "AniEvent on \"" + ObjectPaths.Of(this) + "\""); }
    }

    public void SetAniValue(int value) => GetComponent<Animator>()?.SetIntParameter("road", value);

    protected override void OnDestroy()
    {
        func?.Dispose();
        func = null;
    }
}

/// <summary>Holds authored curves for the scripts to read.</summary>
public class AnimationCurveContainer : ScriptBehaviour
{
    public List<KeyedCurve> AnimDatas = new();
}
