using System.Numerics;
using Engine;
using Engine.UI;
using Game.Screens;
using Game.UI;

namespace Game.Tests.Screens;

public class PhotoOrderTests : ScreenWorld
{
    readonly UILevel8Panel panel;

    public PhotoOrderTests() => panel = Open<UILevel8Panel>(UIEnums.UILevel8Panel);

    static Vector2 Centre(Component c) => new(c.Transform.Position.X, c.Transform.Position.Y);

    void TapPhoto(string name) => Click(Centre(panel.rawDict[name]));

    void TapSlot(int slot) => Click(Centre(Slot(slot)));

    Image Slot(int slot) => new[] { panel.R_Item1_Image, panel.R_Item2_Image, panel.R_Item3_Image, panel.R_Item4_Image, panel.R_Item5_Image }[slot - 1];

    string?[] Slots() => Enumerable.Range(1, 5).Select(i => Slot(i).Sprite?.Name).ToArray();

    void Fill(params string[] photos)
    {
        foreach (var p in photos) TapPhoto(p);
    }

    [Fact]
    public void TheSixPhotosAreOnTheTableAndTheSlotsEmpty()
    {
        Assert.Equal(["Photo_01", "Photo_02", "Photo_03", "Photo_04", "Photo_05", "Photo_Decoy"], panel.rawDict.Keys.Order());
        Assert.All(panel.rawDict.Values, i => Assert.True(i.Enabled));
        Assert.All(Slots(), Assert.Null);
        Assert.False(panel.R_Correct.ActiveSelf);
        Assert.False(panel.R_Error.ActiveSelf);
        Assert.False(panel.R_Block_Button.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheRightOrderShowsTheSuccessMarkAndTwoSecondsLaterLeadsToTheNextLevel()
    {
        Fill("Photo_01", "Photo_02", "Photo_03", "Photo_04", "Photo_05");
        Assert.True(panel.R_Correct.ActiveSelf);
        Assert.True(panel.R_Block_Button.GameObject.ActiveSelf);
        Assert.True(panel.rawDict["Photo_Decoy"].Enabled, "the decoy is never needed");
        Assert.Equal(Enumerable.Repeat("2", 5), SoundsAfterSettling());

        // The blocker takes every tap from now on.
        TapSlot(3);
        TapPhoto("Photo_Decoy");
        Assert.Equal("Photo_03", Slot(3).Sprite!.Name);
        Assert.DoesNotContain("停止BGM", Infos);
        Assert.NotEqual(UIEnums.UISplashPanel, Manager.GetTopint(UILayer.Panel));

        Step(120);
        Assert.Contains("停止BGM", Infos);
        Assert.Equal(UIEnums.UISplashPanel, Manager.GetTopint(UILayer.Panel));
    }

    public static TheoryData<string[]> WrongOrders => new()
    {
        new[] { "Photo_01", "Photo_02", "Photo_03", "Photo_04", "Photo_Decoy" },
        new[] { "Photo_Decoy", "Photo_02", "Photo_03", "Photo_04", "Photo_05" },
        new[] { "Photo_02", "Photo_01", "Photo_03", "Photo_04", "Photo_05" },
        new[] { "Photo_01", "Photo_02", "Photo_03", "Photo_05", "Photo_04" },
    };

    [Theory]
    [MemberData(nameof(WrongOrders))]
    public void AWrongOrderShowsTheErrorMarkUntilASlotIsEmptied(string[] order)
    {
        Fill(order);
        Assert.True(panel.R_Error.ActiveSelf);
        Assert.False(panel.R_Correct.ActiveSelf);
        Assert.Equal(order, Slots());
        // Sounds load side by side, so the last photo's "2" and the "11" may start in either order.
        Assert.Equal([.. Enumerable.Repeat("2", 5), "11"], SoundsAfterSettling().Order(StringComparer.Ordinal).Reverse());

        // The sixth photo has nowhere to go: nothing happens, not even a sound.
        var left = panel.rawDict.Single(p => p.Value.Enabled).Key;
        TapPhoto(left);
        Assert.Equal(order, Slots());
        Assert.Equal(6, SoundsAfterSettling().Count);

        // Emptying slot 2 hides the mark and gives the photo back; the next photo goes to slot 2, not slot 5.
        TapSlot(2);
        Assert.False(panel.R_Error.ActiveSelf);
        Assert.Null(Slot(2).Sprite);
        Assert.True(panel.rawDict[order[1]].Enabled);
        TapPhoto(left);
        Assert.Equal(left, Slot(2).Sprite!.Name);
        Assert.Equal(order[4], Slot(5).Sprite!.Name);
    }

    [Fact]
    public void TappingAnEmptySlotDoesNothing()
    {
        TapPhoto("Photo_01");
        TapSlot(2);
        TapSlot(5);
        Assert.Equal(new string?[] { "Photo_01", null, null, null, null }, Slots());
        Assert.Equal(["2"], SoundsAfterSettling());
    }

    [Fact]
    public void ThePuzzleIsSolvedAfterOneWrongOrder()
    {
        Fill("Photo_01", "Photo_03", "Photo_02", "Photo_04", "Photo_05");
        Assert.True(panel.R_Error.ActiveSelf);
        TapSlot(2);
        TapSlot(3);
        Fill("Photo_02", "Photo_03");
        Assert.False(panel.R_Error.ActiveSelf);
        Assert.True(panel.R_Correct.ActiveSelf);
    }

    /// <summary>
    /// A press on a photo, the pointer moved in a few steps to the point, and let go there; where the photo's
    /// middle was at each step before the release, as the offset from the pointer.
    /// </summary>
    List<Vector2> DragPhoto(string name, Vector2 to)
    {
        var photo = panel.rawDict[name];
        var from = Centre(photo);
        var offsets = new List<Vector2>();
        Input.Press(from);
        Step();
        for (int i = 1; i <= 4; i++)
        {
            var at = Vector2.Lerp(from, to, i / 4f);
            Input.Move(at);
            Step();
            offsets.Add(Centre(photo) - at);
        }
        Input.Release(to);
        Step();
        return offsets;
    }

    /// <summary>The slots whose dashed outline is drawn (seen) in the frame, by number.</summary>
    List<int> OutlinesShown()
    {
        var list = new DrawList();
        list.Build(World);
        var outline = Engine.Assets.LoadNow<Sprite>("UI/Photo/Slot").Texture;
        var shown = new List<int>();
        foreach (var item in list.Items)
            if (item.Texture == outline && item.Color.A > 0)
                shown.Add(1 + Enumerable.Range(1, 5).Select(i => Vector2.Distance(new Vector2(item.Transform.Translation.X, item.Transform.Translation.Y), Centre(Slot(i)))).Select((d, i) => (d, i)).Min().i);
        return shown.Order().ToList();
    }

    [Fact]
    public void TheDraggedPhotoLandsInItsFrame_ReturnsWhenLetGoElsewhere_AndAPlacedPhotoHidesTheOutline()
    {
        var home = Centre(panel.rawDict["Photo_02"]);
        Assert.Equal([1, 2, 3, 4, 5], OutlinesShown());

        // Carried to slot 4, with the slots empty: it follows the pointer (once the press has moved far enough to
        // be a drag) and goes into slot 4, whose outline goes.
        var carried = DragPhoto("Photo_02", Centre(Slot(4)));
        Assert.All(carried.Skip(1), o => Assert.True(o.Length() < 1, $"the photo is {o} away from the pointer"));
        Assert.Equal(new string?[] { null, null, null, "Photo_02", null }, Slots());
        Assert.False(panel.rawDict["Photo_02"].Enabled);
        Assert.Equal([1, 2, 3, 5], OutlinesShown());

        // Let go on the table, on another photo, or on a filled slot: it goes back where it lay.
        var table = Centre(panel.rawDict["Photo_01"]);
        DragPhoto("Photo_01", new Vector2(960, 1000));
        DragPhoto("Photo_01", Centre(panel.rawDict["Photo_03"]));
        DragPhoto("Photo_01", Centre(Slot(4)));
        Assert.Equal(new string?[] { null, null, null, "Photo_02", null }, Slots());
        Assert.True(panel.rawDict["Photo_01"].Enabled);
        Assert.Equal(table, Centre(panel.rawDict["Photo_01"]));
        Assert.True(panel.rawDict["Photo_01"].RaycastTarget, "a photo back on the table takes taps again");

        // A press that hardly moves is a tap: the first free slot. Taps and drags mix.
        DragPhoto("Photo_01", Centre(panel.rawDict["Photo_01"]) + new Vector2(4, 3));
        Assert.Equal(new string?[] { "Photo_01", null, null, "Photo_02", null }, Slots());
        TapPhoto("Photo_03");
        DragPhoto("Photo_05", Centre(Slot(5)));
        Assert.Equal([3], OutlinesShown());

        // Emptied by a tap, a slot shows its outline again and its photo lies where it started.
        TapSlot(4);
        Assert.Equal([3, 4], OutlinesShown());
        Assert.Equal(home, Centre(panel.rawDict["Photo_02"]));

        // A drag that fills the fifth slot checks the order as a tap does.
        DragPhoto("Photo_04", Centre(Slot(4)));
        DragPhoto("Photo_02", Centre(Slot(3)));
        Assert.Equal(new string?[] { "Photo_01", "Photo_03", "Photo_02", "Photo_04", "Photo_05" }, Slots());
        Assert.True(panel.R_Error.ActiveSelf);
        Assert.Empty(OutlinesShown());
    }
}
