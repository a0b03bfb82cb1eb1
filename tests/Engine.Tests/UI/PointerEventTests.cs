/*
 * Feeds presses, moves and releases to the UI and checks which handlers are called, and in what
 * order. Recorders attached through Record write into one shared log, so events on different
 * objects appear in the order they were sent. Most tests build their rects, step once, and only
 * then send input; input set on Pointer takes effect in the next step. Buttons, toggles and
 * triggers are checked through listeners that count or collect calls.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerEventTests : UITestWorld
{
    readonly List<string> log = new();

    /// <summary>
    /// Returns the recorder so that a test can set its options, such as NoDragThreshold.
    /// </summary>
    Recorder Record(GameObject go)
    {
        var r = go.AddComponent<Recorder>();
        r.Log = log;
        return r;
    }

    [Fact]
    public void AClickIsDownAndUpOnTheSameObject()
    {
        Record(MakeRect("A", canvas, 0, 0, 100, 100));
        Record(MakeRect("B", canvas, 200, 0, 100, 100));
        Step();

        ClickAt(50, 50);
        Assert.Equal(["A:enter", "A:down", "A:potential", "A:up", "A:click"], log);

        log.Clear();
        Pointer.Press(new Vector2(50, 50));
        Step();
        // The release comes 200 units away with no move in between, so one step handles the move
        // first (exit, enter, begin, drag) and then the release. A:enter is missing because the
        // pointer was already over A from the click.
        Pointer.Release(new Vector2(250, 50));
        Step();
        // The up goes to what was pressed; no click anywhere, and the drop lands on what is under the pointer.
        Assert.Equal(["A:down", "A:potential", "A:exit", "B:enter", "A:begin", "A:drag", "A:up", "B:drop", "A:end"], log);
    }

    [Fact]
    public void EventsBubbleToTheNearestHandlerButEnterAndExitStopAtTheCommonParent()
    {
        var parent = MakeRect("P", canvas, 0, 0, 400, 100);
        Record(parent);
        // Has an image to hit but no recorder, so what happens at (50, 50) goes up to P.
        MakeRect("Label", parent, 0, 0, 100, 100);
        Record(MakeRect("Q", parent, 200, 0, 100, 100));
        Step();

        ClickAt(50, 50);
        Assert.Equal(["P:enter", "P:down", "P:potential", "P:up", "P:click"], log);

        log.Clear();
        Pointer.Move(new Vector2(250, 50));
        Step();
        // Label and Q are both under P, so the pointer never leaves P and it gets no exit.
        Assert.Equal(["Q:enter"], log);
    }

    [Fact]
    public void AButtonClicksOnlyWhileInteractableAndStillBlocksWhenNot()
    {
        var under = MakeRect("Under", canvas, 0, 0, 100, 100).AddComponent<Button>();
        var button = MakeRect("Button", canvas, 0, 0, 100, 100).AddComponent<Button>();
        int clicks = 0, underClicks = 0;
        button.OnClick.AddListener(() => clicks++);
        under.OnClick.AddListener(() => underClicks++);
        Step();

        ClickAt(50, 50);
        // Each block is tried alone: this flag and then Enabled are restored before the next
        // click. Only the first click may count, and Under, fully covered, must get none.
        button.Interactable = false;
        ClickAt(50, 50);
        button.Interactable = true;
        button.Enabled = false;
        ClickAt(50, 50);
        button.Enabled = true;
        var group = canvas.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ClickAt(50, 50);

        Assert.Equal(1, clicks);
        Assert.Equal(0, underClicks);
        Assert.True(Events.PressConsumedThisFrame);
        Assert.False(button.IsInteractable());
        Step();
        // The group is still not interactable, so after a step the image shows the disabled tint
        // although the button's own flags are on.
        Assert.Equal(ColorBlock.Default.Disabled, button.GetComponent<Image>()!.StateTint);
    }

    [Fact]
    public void AListenerThatThrowsIsLoggedAndTheOthersStillRun()
    {
        var button = MakeRect("Button", canvas, 0, 0, 100, 100).AddComponent<Button>();
        int clicks = 0;
        // Registered before the counting listener, so the count reaches 1 only if the calls go on
        // after the exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener fault"));
        button.OnClick.AddListener(() => clicks++);
        Step();

        ClickAt(50, 50);

        Assert.Equal(1, clicks);
        Assert.Contains(Errors, e => e.Contains("listener fault"));
    }

    [Fact]
    public void AToggleReportsOnlyRealChanges()
    {
        var go = MakeRect("Toggle", canvas, 0, 0, 100, 100);
        var check = MakeRect("Check", go, 0, 0, 100, 100).GetComponent<Image>()!;
        var toggle = go.AddComponent<Toggle>();
        toggle.Graphic = check;
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);
        Step();

        toggle.IsOn = false;            // no change
        ClickAt(50, 50);                // on
        Assert.True(check.Enabled);
        toggle.IsOn = true;             // no change
        // Changes the state and the check mark without a report. The next click therefore turns
        // the toggle on again, which is the second true in the list.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.Enabled);
        ClickAt(50, 50);                // on
        toggle.Interactable = false;
        ClickAt(50, 50);                // ignored
        toggle.IsOn = false;            // off, from code

        Assert.Equal([true, true, false], changes);
    }

    [Fact]
    public void ADragBeginsPastTheThresholdAndEndsWithADropUnderThePointer()
    {
        Record(MakeRect("Card", canvas, 0, 0, 100, 100));
        Record(MakeRect("Slot", canvas, 300, 0, 100, 100));
        Step();

        // The last move enters Slot before Card gets its drag. Since the release is over Slot,
        // Card receives up and end but no click.
        DragThrough(new(50, 50), new(55, 50), new(80, 50), new(350, 50));

        Assert.Equal(["Card:enter", "Card:down", "Card:potential",
            "Card:begin", "Card:drag",  // 5 units is under the threshold; 30 is past it
            "Card:exit", "Slot:enter", "Card:drag",
            "Card:up", "Slot:drop", "Card:end"], log);
    }

    [Fact]
    public void APressWhileOneIsHeld_EndsTheHeldDragWithoutADrop_AndStartsAfresh()
    {
        Record(MakeRect("Card", canvas, 0, 0, 100, 100));
        Record(MakeRect("Slot", canvas, 300, 0, 100, 100));
        Step();
        Pointer.Press(new(50, 50));
        Step();
        // A move of 300 units starts the drag. The log is cleared afterwards, so only what follows
        // the second press is compared.
        Pointer.Move(new(350, 50));
        Step();
        log.Clear();

        // The release was lost; the next press comes on the slot.
        Pointer.Press(new(350, 50));
        Step();
        Pointer.Release(new(350, 50));
        Step();

        // The held drag is closed first, with no Slot:drop between up and end. Slot:enter is
        // missing because the pointer was already there.
        Assert.Equal(["Card:up", "Card:end", "Slot:down", "Slot:potential", "Slot:up", "Slot:click"], log);
    }

    [Fact]
    public void APotentialDragHandlerCanSwitchTheThresholdOff()
    {
        Record(MakeRect("Knob", canvas, 0, 0, 100, 100)).NoDragThreshold = true;
        Step();

        // One unit is less than the 5 that start no drag in the threshold test, yet the drag
        // begins. Knob is both pressed and dragged, so it keeps its click.
        DragThrough(new(50, 50), new(51, 50));

        Assert.Equal(["Knob:enter", "Knob:down", "Knob:potential", "Knob:begin", "Knob:drag", "Knob:up", "Knob:click", "Knob:end"], log);
    }

    [Fact]
    public void DraggingAListFromItsButtonCancelsTheButtonsClick()
    {
        // Has no image of its own, so it is reached only through the button inside it.
        var list = MakeRect("List", canvas, 0, 0, 400, 400, image: false);
        Record(list);
        var button = MakeRect("Button", list, 0, 0, 100, 100).AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Step();

        // Ends where it began, over the button, so the missing click comes from the drag and not
        // from the place of release.
        DragThrough(new(50, 50), new(50, 90), new(50, 50));

        Assert.Equal(0, clicks);
        // Down and up are absent because the button takes them; potential, drag and drop events
        // pass up to the list.
        Assert.Equal(["List:enter", "List:potential", "List:begin", "List:drag", "List:drag", "List:drop", "List:end"], log);
    }

    [Fact]
    public void ExecuteReachesOnlyTheObjectGiven()
    {
        var parent = MakeRect("Parent", canvas, 0, 0, 100, 100);
        Record(parent);
        var child = MakeRect("Child", parent, 0, 0, 100, 100);
        var data = Events.Pointer;

        // The child has no drop handler, so Execute returns false without looking further up.
        // ExecuteHierarchy climbs to the parent and returns the object that handled the event.
        Assert.False(ExecuteEvents.Execute(child, data, ExecuteEvents.DropHandler));
        Assert.Equal(parent, ExecuteEvents.ExecuteHierarchy(child, data, ExecuteEvents.DropHandler));
        Assert.Equal(["Parent:drop"], log);
    }

    [Fact]
    public void EventTriggerEntriesAddedAndClearedAtRunTime()
    {
        var trigger = MakeRect("Bg", canvas, 0, 0, 500, 500).AddComponent<EventTrigger>();
        var seen = new List<string>();
        trigger.Add(EventTriggerType.PointerDown, d => seen.Add($"down {d.Position.X}"));
        trigger.Add(EventTriggerType.Drag, d => seen.Add($"drag {d.Position.X}"));
        trigger.Add(EventTriggerType.PointerUp, d => seen.Add($"up {d.Position.X}"));
        Step();

        DragThrough(new(100, 100), new(300, 100));
        trigger.Triggers.Clear();
        // The same drag after the entries are cleared must add nothing, so the list keeps only the
        // first drag's three lines.
        DragThrough(new(100, 100), new(300, 100));

        Assert.Equal(["down 100", "drag 300", "up 300"], seen);
    }

    [Fact]
    public void AHandlerThatDestroysWhatIsPressedEndsThePressQuietly()
    {
        var go = MakeRect("Gone", canvas, 0, 0, 100, 100);
        var button = go.AddComponent<Button>();
        // Destroys the pressed object while its own click is being handled. The second click then
        // lands on the empty place and must not log an error either.
        button.OnClick.AddListener(() => EngineObject.Destroy(go));
        Step();

        ClickAt(50, 50);
        ClickAt(50, 50);

        Assert.Empty(Errors);
        Assert.Empty(HitNames(50, 50));
    }
}
