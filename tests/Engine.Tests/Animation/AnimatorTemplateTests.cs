/*
 * Writes a controller as YAML into a temporary asset folder, loads it through the asset store as a
 * template, and plays the instance frame by frame. The constructor must write the files before the
 * test loads them. The test then follows one trigger from Idle through the one-second Move clip
 * and back, checking the curves, sprite key and event on the way.
 */
namespace Engine.Tests.Animation;

/// <summary>Controllers are data in templates: the documented sample loads and plays as written.</summary>
public sealed class AnimatorTemplateTests : TestWorld
{
    readonly TempFolder folder = new();

    /// <summary>
    /// The Light child starts inactive and the Screen child has no sprite, so a change seen on
    /// either can only come from the Move clip. Idle has no clip.
    /// </summary>
    const string Machine = """
        name: Machine
        components:
          - type: AnimEventProbe
          - type: Animator
            fields:
              Controller:
                DefaultState: Idle
                Parameters:
                  - {Name: State, Type: Trigger}
                States:
                  - Name: Idle
                    Transitions:
                      - {To: Move, Conditions: [{Parameter: State, Mode: If}]}
                  - Name: Move
                    Clip:
                      Length: 1
                      Curves:
                        - {Path: Handle, Property: RotationZ, Keys: [{Time: 0, Value: 0}, {Time: 1, Value: 30}]}
                        - {Path: Light, Property: Active, Keys: [{Time: 0, Value: 1}, {Time: 0.9, Value: 0}]}
                      Sprites:
                        - {Path: Screen, Keys: [{Time: 0.5, Sprite: !asset Games/Level2/Screen2}]}
                      Events:
                        - {Time: 0.5, Function: OnAnimEvent}
                    Transitions:
                      - {To: Idle, HasExitTime: true, ExitTime: 1}
        children:
          - name: Handle
          - name: Light
            active: false
          - name: Screen
            components:
              - type: SpriteRenderer
        """;

    public AnimatorTemplateTests()
    {
        Engine.Assets.Root = folder.Path;
        folder.Write("Games/Level2/Machine.yaml", Machine);
        // The picture is 4 wide and 2 high, so a sprite width of 4 later identifies it.
        folder.Write("Games/Level2/Screen2.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="4" height="2"><rect width="4" height="2" fill="#00ff00"/></svg>""");
    }

    public override void Dispose()
    {
        // The world goes down first, while the folder its assets were read from still exists.
        base.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void The_sample_controller_loads_from_a_template_and_plays()
    {
        var machine = Engine.Assets.LoadNow<Template>("Games/Level2/Machine").Instantiate();
        var animator = machine.GetComponent<Animator>()!;
        var probe = machine.GetComponent<AnimEventProbe>()!;
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetTrigger("State");
        // The trigger moves the machine to Move, whose Light key at time 0 has the value 1 and
        // switches the child on.
        World.StepFrames(2);
        Assert.Equal("Move", animator.CurrentStateName);
        Assert.True(machine.Transform.Find("Light")!.GameObject.ActiveSelf);
        // Now past 0.5 s of the clip, where the event and the sprite key lie.
        World.StepFrames(30);
        Assert.Equal(1, probe.Calls);
        Assert.Equal(4, machine.Transform.Find("Screen")!.GameObject.GetComponent<SpriteRenderer>()!.Sprite!.Width);
        // 62 frames since the trigger is more than the one-second clip, so the exit time of 1 has
        // been reached. Idle animates nothing, so the last values stay: the handle at 30 degrees,
        // the light off since 0.9.
        World.StepFrames(30);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(30f, machine.Transform.Find("Handle")!.LocalRotation, 3);
        Assert.False(machine.Transform.Find("Light")!.GameObject.ActiveSelf);
        Assert.Empty(Errors);
    }
}

/// <summary>Counts the sample's animation event.</summary>
public sealed class AnimEventProbe : Component
{
    public int Calls;
    public void OnAnimEvent() => Calls++;
}
