using System.Collections;
using System.Globalization;
using Quaysong.Engine;
using Quaysong.Engine.UI;

/// <summary>Counts a number up or down in the text label on its object, one step a second of game time.</summary>
public sealed class TextHelper : ScriptBehaviour
{
    public Text? content;
    public Coroutine? cur_Co;

    protected override void Awake() => content = GetComponent<Text>();

    /// <summary>From <paramref name="startNumber"/> to <paramref name="endNumber"/> in <paramref name="time"/> steps of a second, then <paramref name="overText"/>.</summary>
    public void AddNumberText(float startNumber, float endNumber, string overText, float time)
    {
        if (!gameObject.activeInHierarchy) return;
        StopCount();
        if (content is null) return;
        cur_Co = StartCoroutine(Count(startNumber, endNumber, overText, time));
    }

    public void ResetText(string text)
    {
        StopCount();
        if (content is not null) content.text = text;
    }

    public void Stop_Co()
    {
        if (gameObject.activeInHierarchy) StopCount();
    }

    private void StopCount()
    {
        if (cur_Co is not null) StopCoroutine(cur_Co);
        cur_Co = null;
    }

    private IEnumerator Count(float start, float end, string overText, float time)
    {
        // No time, or none that is a number, is one step: the end value, then the over-text.
        float step = time > 0 && float.IsFinite(time) ? (end - start) / time : end - start;
        float low = Math.Min(start, end), high = Math.Max(start, end);
        float current = start;
        Show(current);
        var second = new WaitSeconds(1f);
        yield return second;
        while (true)
        {
            if (current == end)
            {
                if (content is not null) content.text = overText;
                cur_Co = null;
                yield break;
            }
            current = Math.Clamp(current + step, low, high);
            Show(current);
            yield return second;
        }
    }

    private void Show(float value)
    {
        if (content is not null) content.text = value.ToString("G7", CultureInfo.InvariantCulture);
    }
}
