using Quaysong.Engine;
using Quaysong.Engine.UI;

/// <summary>
/// A component that changes the mesh (and, for texts, the runs) of the graphic on its object.
/// Changing a setting, enabling or disabling it asks the graphic to rebuild; nothing runs per frame.
/// </summary>
public abstract class GraphicEffect : ScriptBehaviour
{
    protected void Refresh()
    {
        if (gameObject.GetComponent<Graphic>() is { } g) g.SetVerticesDirty();
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Refresh();
}
