using Quaysong.Engine.UI;

/// <summary>An invisible graphic that only catches touches (a click area with nothing drawn).</summary>
public class EmptyRaycast : ClippableGraphic
{
    protected override void OnPopulateMesh(UIMeshBuilder vh) => vh.Clear();
}
