using System.Collections;
using Quaysong.Engine;
using Quaysong.Engine.UI;

/// <summary>Scrolls its scroll view to the left end a tenth of a second after it starts, once the content has been laid out.</summary>
public class RecruitPanelScrollRectInit : ScriptBehaviour
{
    public ScrollRect? myScroll;

    protected override void Start()
    {
        myScroll = GetComponent<ScrollRect>();
        StartCoroutine(ResetLater());
    }

    private IEnumerator ResetLater()
    {
        yield return new WaitSeconds(0.1f);
        if (myScroll is not null && IsAlive(myScroll)) myScroll.horizontalNormalizedPosition = 0f;
    }
}
