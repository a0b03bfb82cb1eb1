using Engine;
using Engine.UI;

namespace Game.Levels.Samples;

/// <summary>Logs the name of its object when the object is clicked.</summary>
public class ColiderTest : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData data) => Log.Info("Clicked: {0}", GameObject.Name);
}
