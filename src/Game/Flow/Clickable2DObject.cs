using System.Globalization;
using Engine;
using Engine.UI;
using Game.Framework;

namespace Game.Flow;

/// <summary>The click on a scene object: its trigger id (-1 for a name starting with "_" or empty) and the object.</summary>
public class ClickableEventParam : ZolEventParam
{
    public int id;
    public GameObject obj;

    public ClickableEventParam(int id, GameObject obj)
    {
        this.id = id;
        this.obj = obj;
    }
}

/// <summary>
/// A scene object the player can tap. The trigger id is the number its name starts with, up to the first
/// "_" (13_Radio is 13); a tap queues <see cref="EventID.OnClickableEvent"/> for the level.
/// </summary>
public class Clickable2DObject : Component, IPointerClickHandler
{
    /// <summary>Answers the first click only.</summary>
    public bool onceClick;

    protected override void Start() => AddComponent<BoxCollider2D>();

    public void OnPointerClick(PointerEventData data)
    {
        var clicked = GameObject;
        string first = FirstPart(clicked.Name);
        // A name that is not a number is a content error: it throws, and the click is dropped.
        int id = first.Length == 0 ? -1 : int.Parse(first, NumberStyles.Integer, CultureInfo.InvariantCulture);
        Log.Info("点击了物体，名字：{0}", first);
        ZolEventManager.Inst.SendEvent(EventID.OnClickableEvent, new ClickableEventParam(id, clicked));
        if (onceClick) Enabled = false;
    }

    /// <summary>The part of a name before its first "_", or the whole name.</summary>
    internal static string FirstPart(string name)
    {
        int cut = name.IndexOf('_');
        return cut < 0 ? name : name[..cut];
    }
}
