using Engine;
using Game.Content;
using Game.Flow;
using Game.Framework;
using Game.UI;

namespace Game.Levels;

/// <summary>A scene-object set with a radio that plays and stops on clicks.</summary>
public interface IRadioSet
{
    /// <summary>Starts the radio, or stops it when it plays.</summary>
    void StartRadio();
    void StopRadio();
}

/// <summary>
/// How the search levels answer clicks on scene objects: which events are clicks, the radio, and the
/// lookup of the clicked object's trigger id among the level's clue rows.
/// </summary>
public static class ClueSearch
{
    /// <summary>The trigger id of the radio in every room that has one.</summary>
    public const int RadioId = 13;

    /// <summary>
    /// The click filter of the search levels: a click on a scene object, and only that (event 10001 carrying a
    /// clickable's parameter), goes on to <paramref name="onClick"/> with the clicked id and object.
    /// </summary>
    public static void PassClick(int eventId, ZolEventParam? eventParam, Action<int, GameObject> onClick)
    {
        if (eventId == EventID.OnClickableEvent && eventParam is ClickableEventParam click) onClick(click.id, click.obj);
    }

    /// <summary>
    /// The radio comes first: a click on it toggles it, any other click stops it, whether it plays or not.
    /// The clue lookup then goes on for the same id.
    /// </summary>
    public static void RadioRule(int id, IRadioSet radio)
    {
        if (id == RadioId)
        {
            Log.Info("播放音乐和动画");
            radio.StartRadio();
        }
        else radio.StopRadio();
    }

    /// <summary>
    /// The shared toggle of the radio sets: playing stops it; otherwise "State" 1 and the optional sound.
    /// </summary>
    public static void StartRadio(ref bool playing, Animator radioAnim, string? sound)
    {
        if (playing)
        {
            StopRadio(ref playing, radioAnim);
            return;
        }
        playing = true;
        radioAnim.SetInteger("State", 1);
        if (sound != null) AudioManager.Inst.PlayAudio(sound);
    }

    public static void StopRadio(ref bool playing, Animator radioAnim)
    {
        playing = false;
        radioAnim.SetInteger("State", 0);
    }

    /// <summary>The first row that is a real clue, in table order; none when the level has none.</summary>
    public static ClueConfigData? FirstClue(OrderedDictionary<int, ClueConfigData>? clueDict)
    {
        if (clueDict == null) return null;
        foreach (var row in clueDict.Values)
            if (row.isClue) return row;
        return null;
    }

    /// <summary>
    /// Looks the clicked id up among the level's rows. No row, or a row without text, closes the speech
    /// bubble; a real clue then runs <paramref name="clueFound"/> (even with an empty text); a remark with
    /// text opens the bubble at the clicked object.
    /// </summary>
    public static void LookUp(OrderedDictionary<int, ClueConfigData>? clueDict, int id, GameObject clickObj,
        Action<ClueConfigData> clueFound)
    {
        if (Answer(clueDict, id, clickObj) is { } clue) clueFound(clue);
    }

    /// <summary>
    /// <see cref="LookUp(OrderedDictionary{int, ClueConfigData}?, int, GameObject, Action{ClueConfigData})"/> for a
    /// level that keeps the clue it finds: a real clue goes into <paramref name="clueConfigData"/> first.
    /// </summary>
    public static void LookUp(OrderedDictionary<int, ClueConfigData>? clueDict, int id, GameObject clickObj,
        ref ClueConfigData? clueConfigData, Action<ClueConfigData> clueFound)
    {
        if (Answer(clueDict, id, clickObj) is not { } clue) return;
        clueConfigData = clue;
        clueFound(clue);
    }

    /// <summary>The bubble's part of a look-up; the row when it is a real clue.</summary>
    static ClueConfigData? Answer(OrderedDictionary<int, ClueConfigData>? clueDict, int id, GameObject clickObj)
    {
        ClueConfigData? row = null;
        clueDict?.TryGetValue(id, out row);
        if (row == null || string.IsNullOrEmpty(row.text)) LevelScreens.Close(UIEnums.UIBubblePanel);
        if (row == null) return null;
        if (row.isClue) return row;
        if (!string.IsNullOrEmpty(row.text)) LevelScreens.Bubble(row.text, clickObj, ClueObject(clueDict!, clickObj));
        return null;
    }

    /// <summary>
    /// The shown scene object of the clicked one's room that carries the level's clue, which a remark's bubble
    /// must not hide; none when the room shows none.
    /// </summary>
    public static GameObject? ClueObject(OrderedDictionary<int, ClueConfigData> clueDict, GameObject inRoom)
    {
        var room = inRoom.Transform;
        while (room.Parent != null && room.Parent.GameObject.GetComponent<GameSceneManager>() == null
            && room.Parent != GameSceneManager.Inst?.activeBGTransform) room = room.Parent;
        foreach (var clickable in room.GameObject.GetComponentsInChildren<Clickable2DObject>())
        {
            var first = Clickable2DObject.FirstPart(clickable.GameObject.Name);
            if (int.TryParse(first, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id)
                && clueDict.TryGetValue(id, out var row) && row.isClue) return clickable.GameObject;
        }
        return null;
    }
}
