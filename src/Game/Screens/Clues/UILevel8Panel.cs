using System.Collections;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Framework;

namespace Game.Screens;

/// <summary>
/// The photo-order puzzle that ends level 8. A tap on a photo moves it into the first free slot, a tap on a
/// filled slot gives it back. A photo dragged follows the pointer (see <see cref="PhotoDrag"/>) and, let go
/// on a free slot, goes into that one; let go anywhere else, or on a filled slot, it goes back to the table.
/// A filled slot hides its dashed outline. With all five slots filled the order is checked: "Photo_01" to
/// "Photo_05" from left to right shows the success mark and, two seconds later, leads to the next level; any
/// other order shows the error mark until a slot is emptied. The sixth photo is a decoy.
/// </summary>
public class UILevel8Panel : Game.UI.UILevel8PanelBase, IDropHandler
{
    public readonly Dictionary<string, Image> rawDict = new();

    static readonly string[] Answer = ["Photo_01", "Photo_02", "Photo_03", "Photo_04", "Photo_05"];
    const float ChangeDelay = 2;

    Image[] Slots => [R_Item1_Image, R_Item2_Image, R_Item3_Image, R_Item4_Image, R_Item5_Image];
    Button[] SlotButtons => [R_Item1_Button, R_Item2_Button, R_Item3_Button, R_Item4_Button, R_Item5_Button];

    protected override void OnAfterInitCompos()
    {
        Button[] sources = [R_RawImage1_Button, R_RawImage2_Button, R_RawImage3_Button, R_RawImage4_Button, R_RawImage5_Button, R_RawImage6_Button];
        var slotButtons = SlotButtons;
        var sourceImages = sources.Select(b => b.GameObject.GetComponent<Image>()!).ToArray();
        // Two sources with one photo's name would make the puzzle unsolvable: this faults the panel's creation.
        foreach (var image in sourceImages) rawDict.Add(image.Sprite?.Name ?? "", image);
        OnEmpty();
        R_Block_Button.GameObject.SetActive(false);
        for (int i = 0; i < sources.Length; i++)
        {
            var image = sourceImages[i];
            sources[i].OnClick.AddListener(() => FillImage(image));
            sources[i].GameObject.AddComponent<PhotoDrag>();
        }
        var slots = Slots;
        for (int i = 0; i < slotButtons.Length; i++)
        {
            var slot = slots[i];
            slotButtons[i].OnClick.AddListener(() => RecoverImage(slot));
        }
    }

    /// <summary>A drag let go over the panel: a photo still on the table let go on a free slot goes into that slot.</summary>
    public void OnDrop(PointerEventData data)
    {
        if (data.PointerDrag?.GetComponent<PhotoDrag>() == null) return;
        var photo = data.PointerDrag.GetComponent<Image>();
        if (photo == null || !photo.Enabled || !rawDict.ContainsValue(photo)) return;
        if (SlotUnder(data.PointerCurrentRaycast.GameObject) is { Sprite: null } slot) FillImage(photo, slot);
    }

    Image? SlotUnder(GameObject? hit)
    {
        var buttons = SlotButtons;
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            int i = Array.FindIndex(buttons, b => b.Transform == t);
            if (i >= 0) return Slots[i];
        }
        return null;
    }

    Image? GetEmptyImageGrid() => Array.Find(Slots, s => s.Sprite == null);

    bool IsFull() => GetEmptyImageGrid() == null;

    // The slot's own picture is its dashed outline (on a dark ground); a photo in the slot covers it.
    void ShowOutline(Image slot, bool on)
    {
        if (slot.Transform.Parent?.GameObject.GetComponent<Image>() is { } outline) outline.Alpha = on ? 1 : 0;
    }

    bool IsCorrect()
    {
        var slots = Slots;
        for (int i = 0; i < slots.Length; i++)
            if (slots[i].Sprite?.Name != Answer[i]) return false;
        return true;
    }

    void FillImage(Image fromImage) => FillImage(fromImage, GetEmptyImageGrid());

    void FillImage(Image fromImage, Image? slot)
    {
        if (slot == null) return;
        AudioManager.Inst.PlayAudio("2");
        fromImage.Enabled = false;
        slot.Sprite = fromImage.Sprite;
        ShowOutline(slot, false);
        if (!IsFull()) return;
        if (IsCorrect()) OnCollrect();
        else OnError();
    }

    void RecoverImage(Image fromImage)
    {
        if (fromImage.Sprite is not { } sprite) return;
        AudioManager.Inst.PlayAudio("2");
        rawDict[sprite.Name].Enabled = true;
        fromImage.Sprite = null;
        ShowOutline(fromImage, true);
        OnEmpty();
    }

    void OnEmpty()
    {
        R_Correct.SetActive(false);
        R_Error.SetActive(false);
    }

    void OnCollrect()
    {
        R_Correct.SetActive(true);
        R_Block_Button.GameObject.SetActive(true);
        StartCoroutine(DelayToChange());
    }

    void OnError()
    {
        R_Error.SetActive(true);
        AudioManager.Inst.PlayAudio("11");
    }

    IEnumerator DelayToChange()
    {
        yield return new WaitSeconds(ChangeDelay);
        AudioManager.Inst.StopBGM();
        GameLevelManager.Inst.SplashToNextLevel();
    }
}
