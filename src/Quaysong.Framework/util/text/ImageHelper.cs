using System.Collections;
using Quaysong.Engine;
using Quaysong.Engine.UI;

/// <summary>
/// Animates the fill amount of the image on its object: steps by game time, ends by real time,
/// so a paused game holds the fill and then jumps to the target when the time is up.
/// </summary>
public sealed class ImageHelper : ScriptBehaviour
{
    public Image? img;
    public Coroutine? img_Co;

    protected override void Awake() => img = GetComponent<Image>();

    public void FillImage(float startValue, float toValue, float time)
    {
        if (!gameObject.activeInHierarchy) return;
        StopFill();
        if (img is null) return;
        img_Co = StartCoroutine(Fill(startValue, toValue, time));
    }

    public void ResetFillImage(float value)
    {
        StopFill();
        if (img is not null) img.fillAmount = value;
    }

    public void StopCo()
    {
        if (gameObject.activeInHierarchy) StopFill();
    }

    private void StopFill()
    {
        if (img_Co is not null) StopCoroutine(img_Co);
        img_Co = null;
    }

    private IEnumerator Fill(float start, float to, float time)
    {
        // A duration that is not a number ends at once, like a duration of zero.
        if (!float.IsFinite(time)) time = 0f;
        float rate = time > 0 ? (to - start) / time : 0f;
        float startedAt = Time.realtimeSinceStartup;
        float value = start;
        var frameEnd = new WaitFrameEnd();
        yield return frameEnd;
        while (true)
        {
            if (Time.realtimeSinceStartup - startedAt >= time)
            {
                if (img is not null) img.fillAmount = to;
                img_Co = null;
                yield break;
            }
            value = Math.Clamp(value + rate * Time.deltaTime, 0f, 1f);
            if (img is not null) img.fillAmount = value;
            yield return frameEnd;
        }
    }
}
