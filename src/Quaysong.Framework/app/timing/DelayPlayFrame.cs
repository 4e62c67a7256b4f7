using System.Collections;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.UI;

/// <summary>
/// Keeps its object's image and flip-book hidden and paused for a random time in
/// [<see cref="delayA"/>, <see cref="delayB"/>] after it starts, so copies of one template do not
/// all begin on the same frame.
/// </summary>
public sealed class DelayPlayFrame : ScriptBehaviour
{
    public float delayA;
    public float delayB;
    public float time;

    protected override void Start()
    {
        var image = GetComponent<Image>();
        var flipBook = GetComponent<ImageAnimation>();
        if (image is not null) image.enabled = false;
        if (flipBook is not null) flipBook.enabled = false;
        time = Util.Random(delayA, delayB);
        StartCoroutine(ShowLater(image, flipBook, time));
    }

    private static IEnumerator ShowLater(Image? image, ImageAnimation? flipBook, float seconds)
    {
        yield return new WaitSeconds(seconds);
        if (image is not null && EngineObject.IsAlive(image)) image.enabled = true;
        // Enabling the flip-book starts it again when it plays by itself.
        if (flipBook is not null && EngineObject.IsAlive(flipBook)) flipBook.enabled = true;
    }
}
