/*
 * Builds a button, a panel lying over it and a receiver, puts them in one state per row, and lets
 * the Autoplayer act for twelve engine steps. The button must then have been pressed once or not
 * at all. The refusals come from the button itself, from the scene opting it out, or from a
 * receiver that still has work pending; endless pulsing counts as neither movement nor pending
 * work.
 */
using System.Numerics;
using CarWorkshop.Platform;
using static CarWorkshop.Tests.Game.GameRun;

namespace CarWorkshop.Tests.Game;

/// <summary>The built-in player's one rule for buttons: it presses a button the current step waits on, where a person would see it.</summary>
[Collection(GameStateCollection.Name)]
public sealed class AutoplayButtonTests
{
    /// <summary>
    /// Receives the button's click by method name. The later method does nothing and exists as a
    /// target for delayed steps and tween completions.
    /// </summary>
    public sealed class Desk : Component
    {
        public int Presses;
        public void press() => Presses++;
        public void later() { }
        public IEnumerator<Wait> Busy()
        {
            // Five seconds outlast the twelve steps, so the sequence is still running when the
            // presses are counted.
            yield return new Wait(5f);
        }
    }

    public enum State
    {
        Ready, Disabled, Hidden, OutOfView, Moving, Covered, PeopleOnly, ReceiverAwaitsTween, ReceiverHasDelayedStep, ReceiverRunsSequence,
        ReceiverPulsesOnly, Pulsing,
    }

    [Theory]
    [InlineData(State.Ready, true)]
    [InlineData(State.Disabled, false)]
    [InlineData(State.Hidden, false)]
    [InlineData(State.OutOfView, false)]
    [InlineData(State.Moving, false)]
    [InlineData(State.Covered, false)]
    [InlineData(State.PeopleOnly, false)]
    [InlineData(State.ReceiverAwaitsTween, false)]
    [InlineData(State.ReceiverHasDelayedStep, false)]
    [InlineData(State.ReceiverRunsSequence, false)]
    [InlineData(State.ReceiverPulsesOnly, true)]
    [InlineData(State.Pulsing, true)]
    public void The_player_presses_a_button_only_when_a_person_could_and_the_game_waits_for_it(State state, bool pressed)
    {
        // The cover lies over the key and is drawn above it in every row, 50 against 10. Only the
        // Covered row gives it a collider, so the collider, not the picture, is what blocks the
        // press.
        var run = Fixture(
            Sprite("key", 1f, -1f, "Art/button.svg", order: 10, alpha: state == State.Hidden ? 0f : 1f,
                more: $$""" "button": { "onClick": "press", "receiver": "desk"{{(state == State.PeopleOnly ? ", \"autoplay\": false" : "")}} } """) +
            Sprite("cover", 1f, -1f, "Art/panel.svg", order: 50, more: state == State.Covered ? """ "collider": {} """ : "") +
            Sprite("desk", -4f, 3f, "Art/tray.svg"));
        var engine = run.Engine;
        var key = run["key"];
        var desk = run["desk"].AddComponent<Desk>();
        switch (state)
        {
            case State.Disabled: key.Button!.Interactable = false; break;
            case State.OutOfView: key.Position = new Vector3(30f, -1f, 0f); break;
            // The long duration keeps the key moving through all twelve steps.
            case State.Moving: engine.Tweens.startTween(new TweenRequest { target = key, kind = TweenKind.Move, x = 1.2f, duration = 100f }); break;
            // The tween runs on the cover, not on the desk; the desk counts as waiting because it
            // is named as the completion receiver.
            case State.ReceiverAwaitsTween:
                engine.Tweens.startTween(new TweenRequest { target = run["cover"], kind = TweenKind.Scale, x = 2f, duration = 100f, completionStep = "later", completionReceiver = run["desk"] });
                break;
            case State.ReceiverHasDelayedStep: desk.Invoke(nameof(Desk.later), 100f); break;
            case State.ReceiverRunsSequence: desk.StartSequence(desk.Busy()); break;
            // A ping-pong loop has no end to wait for, so it must not hold the press back even
            // though it names a completion step.
            case State.ReceiverPulsesOnly:
                engine.Tweens.startTween(new TweenRequest { target = run["desk"], kind = TweenKind.Scale, x = 1.1f, duration = 0.4f, loop = LoopMode.PingPong, completionStep = "later" });
                break;
            // Pulsing changes the key's size but not its place, so a pointer can still hit it,
            // unlike in the Moving row.
            case State.Pulsing:
                engine.Tweens.startTween(new TweenRequest { target = key, kind = TweenKind.Scale, x = 1.1f, y = 1.1f, duration = 0.5f, loop = LoopMode.PingPong });
                break;
        }
        var player = new CarWorkshop.Game.Autoplay.Autoplayer(engine, seed: 1, clumsy: false);

        // One press and release, and the rest after it.
        for (int i = 0; i < 12; i++)
        {
            // The player acts before the step so that its pointer input is there for that step to
            // handle.
            player.BeforeStep();
            engine.Step(Dt);
        }

        // Exactly one is required, so a player that pressed again within the twelve steps would
        // fail as well.
        Assert.Equal(pressed ? 1 : 0, desk.Presses);
        // Through the pointer, at the button: the press is routed like a person's.
        Assert.Equal(pressed ? 1 : 0, key.Button!.Clicks);
    }
}
