using System.Collections;
using GameLogic;
using Quaysong.Engine;

/// <summary>Hides its object (and so everything below it) when it starts, and shows it again after <see cref="delayTime"/> seconds.</summary>
public sealed class Delay : ScriptBehaviour
{
    public float delayTime = 1f;

    protected override void Start()
    {
        var target = gameObject;
        target.SetActive(false);
        // An inactive object runs no tasks of its own: the hub waits on its behalf.
        GameManager.Instance.StartCoroutine(ShowLater(target, delayTime));
    }

    private static IEnumerator ShowLater(GameObject target, float seconds)
    {
        yield return new WaitSeconds(seconds);
        if (EngineObject.IsAlive(target)) target.SetActive(true);
    }
}
