/*
 * Drives a small engine by hand, one frame at a time, and checks which sound cues each step leaves
 * in the engine's list and which lines the run journal records for them. Bell() builds the scene
 * and runs frame 1, so the steps a test takes start at frame 2. A test then moves the pointer or
 * invokes an operation, steps the engine, and reads the cues through Cues() before the next step
 * replaces them. The journal text builds up over the whole run and is parsed only at the end.
 */
using System.Numerics;
using CarWorkshop.Platform;
using CarWorkshop.Tests.Journal;
using static CarWorkshop.Tests.Platform.Fixture;

namespace CarWorkshop.Tests.Platform;

/// <summary>Sounds are cues the engine hands over after each step, in the order the game asked for them; a button's look is
/// engine state set after each step; both reach the journal.</summary>
public class SoundCueTests
{
    /// <summary>
    /// Its methods are reached by name, from the button's OnClick and from engine.Invoke, so
    /// renaming one breaks those strings without a compile error.
    /// </summary>
    public sealed class Beeper : Component
    {
        public void beep() => Engine.PlaySound(Object, "synth:beep");
        public void ring()
        {
            // Play, stop and play again within one frame must give three cues in this order;
            // nothing is merged or cancelled out.
            Object.Audio!.Play();
            Object.Audio.Stop();
            Object.Audio.Play();
        }
        public void leave() => Engine.LoadScene("next");
    }

    private static (Engine Engine, StringWriter Text, SceneObject Bell) Bell()
    {
        var engine = new Engine(new EngineOptions { Scenes = new FixtureScenes().With("next", () => new Scene("next")) });
        var scene = new Scene("fixture");
        scene.Add("bell");
        scene.Add("part");
        engine.LoadSceneNow(scene);
        var text = new StringWriter { NewLine = "\n" };
        // Attached after the scene has loaded, so the journal holds only what happens from frame 1
        // on.
        engine.Journal = new RunJournal(text);
        var bell = scene.Find("bell")!;
        bell.Audio = new AudioSource { Clip = "synth:ding" };
        // Starts at alpha 0, so that the first rise above 0 counts as being shown and asks for the
        // pop.
        bell.Sprite = new Sprite { ShowSound = "synth:pop", Color = Rgba.WhiteAlpha(0) };
        bell.Collider = new BoxCollider();
        bell.Button = new Button { OnClick = "beep", ClickSound = "synth:tap" };
        bell.AddComponent<Beeper>();
        var part = scene.Find("part")!;
        part.PressSound = "synth:pickup";
        part.ReturnSound = "synth:nope";
        part.LocalPosition = new Vector3(3, 0, 0);
        part.Collider = new BoxCollider();
        engine.Frames(1);
        return (engine, text, bell);
    }

    /// <summary>
    /// Writes each cue as object, clip, action and cause, with "source" added when the cue carries
    /// an audio source, so order and content are compared together.
    /// </summary>
    private static string[] Cues(Engine engine)
    {
        var seen = new List<string>();
        foreach (var cue in engine.Sounds) seen.Add($"{cue.Object.Name} {cue.Clip} {(cue.Stop ? "stop" : "play")} {cue.Cause}{(cue.Source is null ? "" : " source")}");
        return [.. seen];
    }

    [Fact]
    public void A_step_hands_over_the_sounds_asked_for_in_it_in_order_and_the_journal_writes_them_at_its_end()
    {
        var (engine, text, bell) = Bell();
        var part = engine.Find("part")!;

        // Shown from hidden sounds once; shown again, or half shown, does not.
        bell.Sprite!.Color = Rgba.WhiteAlpha(0.5f);
        // Alpha has already gone from 0 to 0.5, which asked for the pop; 0.5 to 1 and 1 to 1 must
        // add none.
        bell.Sprite.Color = Rgba.White;
        bell.Sprite.Color = Rgba.White;
        engine.Invoke(bell, "ring");
        // The press lands on the button in frame 2 but makes no sound there; the click sound waits
        // for the release.
        engine.Input.SetPointer(engine.WorldToScreen(Vector3.Zero), down: true);
        engine.Frames(1);
        Assert.Equal(
        [
            "bell synth:pop play Show", "bell synth:ding play Source source", "bell synth:ding stop Source source", "bell synth:ding play Source source",
        ], Cues(engine));

        // Released over the button: its click sound, then what its operation asks for.
        engine.Input.SetPointer(engine.WorldToScreen(Vector3.Zero), down: false);
        engine.Frames(1);
        Assert.Equal(["bell synth:tap play Click", "bell synth:beep play Call"], Cues(engine));

        // The pointer was up in frame 3, so this is a fresh press, now on the part at x = 3.
        engine.Input.SetPointer(engine.WorldToScreen(new Vector3(3, 0, 0)), down: true);
        engine.Frames(1);
        part.NoteReturned();
        Assert.Equal(["part synth:pickup play Press", "part synth:nope play Return"], Cues(engine));
        // Asked for between two steps: handed over with the next.
        engine.Frames(1);
        // The pickup cue of frame 4 is gone, while the return asked for after that step stays for
        // this one; the journal likewise puts it in frame 5.
        Assert.Equal(["part synth:nope play Return"], Cues(engine));
        engine.Frames(1);
        Assert.Empty(Cues(engine));

        var lines = JournalLine.ParseAll(text.ToString());
        var sounds = lines.Where(l => l.Event == "sound").Select(l => $"{l.Frame} {l["object"]} {l["clip"]} {l["action"]} {l["cause"]}");
        Assert.Equal(
        [
            "2 bell synth:pop play show", "2 bell synth:ding play source", "2 bell synth:ding stop source", "2 bell synth:ding play source",
            "3 bell synth:tap play click", "3 bell synth:beep play call", "4 part synth:pickup play press", "5 part synth:nope play return",
        ], sounds);
        // A frame's sounds are its last lines: after its release and the invocation it caused.
        Assert.Equal(["release", "invoke", "look", "sound", "sound"], lines.Where(l => l.Frame == 3).Select(l => l.Event));
    }

    /// <summary>
    /// The beep is asked for before the scene change, in the same frame, so it would show up in
    /// both the list and the journal if leaving the scene did not drop it.
    /// </summary>
    [Fact]
    public void A_scene_that_ends_takes_the_sounds_of_its_last_frame_with_it()
    {
        var (engine, text, bell) = Bell();
        engine.Invoke(bell, "beep");
        engine.Invoke(bell, "leave");
        engine.Frames(1);

        Assert.Empty(Cues(engine));
        Assert.DoesNotContain(JournalLine.ParseAll(text.ToString()), l => l.Event == "sound");
    }

    // The pointer's path as (x, held) per step over a button at 0 and empty space at 3; the look after each step.
    [Theory]
    [InlineData("3 0 3 0", "Normal Hover Normal Hover", true)]
    [InlineData("0 0d 0d 3d 0d 0", "Hover Pressed Pressed Normal Pressed Hover", true)]
    [InlineData("3d 0d 0", "Normal Hover Hover", true)]
    [InlineData("0 0d", "Normal Normal", false)]
    public void A_button_looks_hovered_under_the_pointer_and_pressed_while_its_press_is_held_there(string path, string looks, bool interactable)
    {
        // The bell's sprite stays at alpha 0 throughout this test, and the button still takes the
        // pointer.
        var (engine, text, bell) = Bell();
        bell.Button!.Interactable = interactable;
        var seen = new List<string>();
        var changes = new List<string>();
        // Matches the button's look before the first step, so a path that starts on Normal records
        // no change.
        var last = ButtonLook.Normal;
        foreach (var step in path.Split(' '))
        {
            // "3d" gives x = 3 with the pointer held; "3" gives the same place with it up.
            float x = float.Parse(step.TrimEnd('d'), System.Globalization.CultureInfo.InvariantCulture);
            engine.Input.SetPointer(engine.WorldToScreen(new Vector3(x, 0, 0)), down: step.EndsWith('d'));
            engine.Frames(1);
            seen.Add(bell.Button.Look.ToString());
            if (bell.Button.Look != last) changes.Add(bell.Button.Look.ToString().ToLowerInvariant());
            last = bell.Button.Look;
        }
        Assert.Equal(looks, string.Join(' ', seen));
        // The journal writes a look only when it changes: Hover Pressed Pressed Normal Pressed
        // Hover gives five lines, not six, and a button that is not interactable gives none.
        Assert.Equal(changes, JournalLine.ParseAll(text.ToString()).Where(l => l.Event == "look").Select(l => l["value"]));
    }
}
