using CarWorkshop.Platform;

namespace CarWorkshop.Game.Frame;

/// <summary>The words shown, with captions on, for the game's sounds that tell the player something: the finale's voice lines,
/// the weld, a part sent back, the cash machine's beeps and its money. Keyed by the clip names the scene data uses.</summary>
public static class SoundCaptions
{
    private static readonly (string Clip, string Text)[] Table =
    [
        ("Sounds/voice1.wav", "[a cheerful voice: well done!]"),
        ("Sounds/voice2.wav", "[a cheerful voice: well done!]"),
        ("Sounds/voice3.wav", "[a cheerful voice: well done!]"),
        ("Sounds/voice4.wav", "[a cheerful voice: well done!]"),
        ("Sounds/voice5.wav", "[a cheerful voice: well done!]"),
        ("synth:hiss", "[the torch hisses: welding]"),
        ("synth:nope", "[uh-uh: it goes back]"),
        ("synth:beep", "[beep]"),
        ("synth:coins", "[the money comes out]"),
    ];

    public static void DefineIn(Captions captions)
    {
        foreach (var (clip, text) in Table) captions.Define(clip, text);
    }
}
