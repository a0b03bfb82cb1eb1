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

    /// <summary>A press on a photo, the pointer moved in a few steps to the point, and let go there.</summary>
    void DragPhoto(string name, Vector2 to)
    {
        var from = Centre(panel.rawDict[name]);
        Input.Press(from);
        Step();
        for (int i = 1; i <= 4; i++)
        {
            Input.Move(Vector2.Lerp(from, to, i / 4f));
            Step();
        }
        Input.Release(to);
        Step();
    }

    [Fact]
    public void APhotoDraggedOntoASlotCountsAsATapOnIt_ADragEndingElsewhereDoesNothing()
    {
        // Let go on slot 4 with the slots empty: like a tap, the photo goes to the first free slot.
        DragPhoto("Photo_02", Centre(Slot(4)));
        Assert.Equal(new string?[] { "Photo_02", null, null, null, null }, Slots());
        Assert.False(panel.rawDict["Photo_02"].Enabled);

        // Let go on the table, on another photo, or back where it started before moving far: nothing, or the tap.
        DragPhoto("Photo_01", new Vector2(960, 1000));
        DragPhoto("Photo_01", Centre(panel.rawDict["Photo_03"]));
        Assert.Equal(new string?[] { "Photo_02", null, null, null, null }, Slots());
        Assert.True(panel.rawDict["Photo_01"].Enabled);
        DragPhoto("Photo_01", Centre(panel.rawDict["Photo_01"]) + new Vector2(4, 3));
        Assert.Equal(new string?[] { "Photo_02", "Photo_01", null, null, null }, Slots());

        // Dragging and tapping mix; a drag that fills the fifth slot checks the order as a tap does.
        TapPhoto("Photo_03");
        DragPhoto("Photo_04", Centre(Slot(1)));
        DragPhoto("Photo_05", Centre(Slot(5)));
        Assert.Equal(new string?[] { "Photo_02", "Photo_01", "Photo_03", "Photo_04", "Photo_05" }, Slots());
        Assert.True(panel.R_Error.ActiveSelf);
        Assert.Equal([.. Enumerable.Repeat("2", 5), "11"], SoundsAfterSettling().Order(StringComparer.Ordinal).Reverse());

        // A full row takes no more photos, dragged or not.
        DragPhoto("Photo_Decoy", Centre(Slot(3)));
        Assert.True(panel.rawDict["Photo_Decoy"].Enabled);
        Assert.Equal("Photo_03", Slot(3).Sprite!.Name);
    }
}
