using System.Numerics;
using CarWorkshop.Game;
using CarWorkshop.Game.Dragging;
using CarWorkshop.Platform;
using static CarWorkshop.Tests.Game.GameRun;

namespace CarWorkshop.Tests.Game;

/// <summary>A gamepad, fed from a script (no pad can be attached here), plays as the keys do: the d-pad or stick moves the ring
/// and a carried thing, A presses, picks up and lets go, B is the back key, Start pauses.</summary>
[Collection(GameStateCollection.Name)]
public sealed class GamepadTests
{
    private static GamepadState Pad(string buttons = "", float x = 0f, float y = 0f) => new(
        A: buttons.Contains('A'), B: buttons.Contains('B'), Start: buttons.Contains('S'),
        Up: buttons.Contains('^'), Down: buttons.Contains('v'), Left: buttons.Contains('<'), Right: buttons.Contains('>'), Stick: new Vector2(x, y));

    /// <summary>Steps the run one frame per reading, the pad fed before each step as the window feeds it.</summary>
    private static void Play(GameRun run, params GamepadState[] frames)
    {
        var pad = new ScriptedGamepad(frames);
        var keys = new GamepadKeys();
        for (int i = 0; i < frames.Length; i++)
        {
            keys.Feed(pad, run.Engine.Input);
            run.Frames(1);
        }
    }

    private static GamepadState[] Hold(GamepadState s, int frames) => Enumerable.Repeat(s, frames).ToArray();

    // The slot lies right of the part on the same line; how the pad carries the part there, and whether it snaps.
    [Theory]
    [InlineData("d-pad", true)]
    [InlineData("stick", true)]
    [InlineData("d-pad, let go short", false)]
    [InlineData("stick, then B", false)]
    public void The_pad_picks_a_part_up_carries_it_and_lets_it_go(string how, bool snaps)
    {
        var run = Fixture(
            Sprite("engine", -4f, -2f, order: 20) + Sprite("enginea", 2f, -2f, alpha: 0f) +
            Sprite("Arrow", 0f, 0f, "Art/arrow.svg", order: 200, alpha: 0f) + Plain("scene2"));
        var calls = StageOperations.On(run, "scene2");
        var part = run["engine"];
        part.AddComponent<distance_formula>();
        run.Frames(1);

        var push = how.StartsWith("stick") ? Pad(x: 0.9f) : Pad(">");
        // Ring on the part, A picks it up.
        Play(run, Pad(">"), Pad(), Pad("A"), Pad());
        Assert.True(run.Engine.PointerCarrying);
        // Short: a quarter of a second of push; all the way: two seconds, which pass the slot's square.
        var frames = new List<GamepadState>(Hold(push, how.Contains("short") || how.Contains('B') ? 15 : 120)) { Pad() };
        frames.Add(how.Contains('B') ? Pad("B") : Pad("A"));
        frames.Add(Pad());
        Play(run, [.. frames]);

        Assert.False(run.Engine.PointerCarrying);
        Assert.Equal(snaps ? ["scene2.enginePlace"] : [], calls);
        if (!snaps) Assert.Equal(new Vector3(-4f, -2f, 0f), part.Position);
        Assert.Equal(0, run.Engine.Faults);
    }

    [Fact]
    public void B_is_the_back_key_and_Start_pauses_for_one_frame_each_press()
    {
        var run = Fixture(Plain("x"));
        var pad = new ScriptedGamepad([Pad("B"), Pad("B"), Pad(), Pad("S")]);
        var keys = new GamepadKeys();
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            keys.Feed(pad, run.Engine.Input);
            run.Frames(1);
            seen.Add($"{(run.Engine.Input.EscapeDown ? "back" : "")}{(run.Engine.Input.KeyWentDown(Key.P) ? "pause" : "")}");
        }
        Assert.Equal(["back", "", "", "pause"], seen);
    }

    // On the body stage's own scene data: Start pauses (the card shows, the game's time stands), B or Start again resumes, the
    // d-pad and the stick walk the ring over the card's buttons, A presses the one it is on; back in play A picks a part up.
    [Fact]
    public void Start_pauses_a_real_stage_and_B_Start_or_A_on_Resume_go_on()
    {
        var run = Real("scene2");
        run.Seconds(6f);
        var engine = run.Engine;
        var keys = new GamepadKeys();
        void Feed(params GamepadState[] frames)
        {
            foreach (var f in frames)
            {
                keys.Feed(new ScriptedGamepad([f]), engine.Input);
                run.Frames(1);
            }
        }
        double Paused(string resumeWith)
        {
            Feed(Pad("S"), Pad(), Pad());
            Assert.True(engine.Paused, $"Start did not pause (then {resumeWith})");
            Assert.True(run["pauseCard"].Active);
            var frozen = engine.Time.Now;
            Feed(Hold(Pad(), 60));
            Assert.Equal(frozen, engine.Time.Now);
            return frozen;
        }

        foreach (var resume in new[] { "B", "S" })
        {
            var frozen = Paused(resume);
            Feed(Pad(resume), Pad(), Pad());
            Assert.False(engine.Paused, $"{resume} did not resume");
            Assert.False(run["pauseCard"].Active);
            Assert.True(engine.Time.Now > frozen);
        }

        Paused("A");
        var walked = new List<string>();
        foreach (var move in new[] { Pad(">"), Pad("v"), Pad(x: 1f), Pad(y: -1f), Pad("<"), Pad("^") })
        {
            Feed(move, Pad());
            walked.Add(engine.Focus.Current?.Name ?? "-");
        }
        Assert.Equal("resumeButton menuButton settingsButton menuButton resumeButton quitButton", string.Join(' ', walked));
        Feed(Pad(">"), Pad());
        Assert.Equal("resumeButton", engine.Focus.Current?.Name);
        Feed(Pad("A"), Pad(), Pad());
        Assert.False(engine.Paused, "A on Resume did not resume");
        Assert.False(run["pauseCard"].Active);

        // In play the ring walks the stage, and A picks up the part it is on.
        Feed(Pad(">"), Pad());
        var part = engine.Focus.Current;
        Assert.NotNull(part);
        Feed(Pad("A"), Pad());
        Assert.True(engine.PointerCarrying);
        Assert.Same(part, engine.PointerHeld);
        Assert.Equal(0, engine.Faults);
    }

    // The stick's lean: too little is nothing, a gentle one an arrow with the fine-step key held, a full one the arrow alone.
    [Theory]
    [InlineData(0.3f, false, false)]
    [InlineData(0.7f, true, true)]
    [InlineData(1.0f, true, false)]
    public void A_gentle_lean_of_the_stick_moves_in_fine_steps(float lean, bool arrow, bool fine)
    {
        var run = Fixture(Plain("x"));
        var keys = new GamepadKeys();
        keys.Feed(new ScriptedGamepad([Pad(x: lean)]), run.Engine.Input);
        run.Frames(1);
        Assert.Equal(arrow, run.Engine.Input.KeyHeld(Key.Right));
        Assert.Equal(fine, run.Engine.Input.KeyHeld(Key.Shift));
        keys.Feed(new ScriptedGamepad([Pad()]), run.Engine.Input);
        run.Frames(1);
        Assert.False(run.Engine.Input.KeyHeld(Key.Right) || run.Engine.Input.KeyHeld(Key.Shift));
    }
}
