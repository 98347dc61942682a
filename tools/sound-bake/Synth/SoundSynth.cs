using System.Runtime.InteropServices;

namespace SoundBake;

/// <summary>Renders the game's sound effects and background tune from code, as mono 16-bit PCM.</summary>
/// <remarks>
/// Everything is mixed in a float buffer outside the managed heap and normalised to a per-sound peak, so the only
/// allocation a render leaves behind is its output array. Noise comes from a fixed-seed generator:
/// the same name always gives the same samples.
/// </remarks>
public static partial class SoundSynth
{
    public const int SampleRate = 44100;

    delegate void Renderer(Span<float> buffer, int length);

    /// <param name="Peak">Target peak (full scale 1): the levels that make the sounds sit together.</param>
    /// <param name="Loop">A loop must join itself, so it gets no edge fades.</param>
    readonly record struct Recipe(string Name, double Seconds, float Peak, bool Loop, Renderer Render);

    static readonly Recipe[] recipes =
    [
        new("hiss", 2.0, 0.5f, false, Hiss),
        new("burst", 1.2, 0.8f, false, Burst),
        new("tap", 0.06, 0.45f, false, Tap),
        new("pop", 0.15, 0.8f, false, Pop),
        new("whoosh", 0.4, 0.55f, false, Whoosh),
        new("pickup", 0.08, 0.4f, false, Pickup),
        new("nope", 0.26, 0.42f, false, Nope),
        new("glue", 1.0, 0.4f, true, Glue),
        new("coins", 1.0, 0.75f, false, Coins),
        // A steady tone near the ear's most sensitive range: it needs far less peak than a click.
        new("beep", 0.12, 0.18f, false, Beep),
        // -10 dBFS: background music stays under the effects.
        new("tune", Tune.Seconds, 0.316f, true, Tune.Render),
    ];

    static readonly string[] names = BuildNames();

    /// <summary>Names that scene data may use as clip "synth:NAME".</summary>
    public static IReadOnlyList<string> Names => names;

    /// <summary>Whether the named sound is made to loop (it joins itself without fades); false for one-shots and unknown names.</summary>
    public static bool Loops(string name)
    {
        foreach (var recipe in recipes)
            if (recipe.Name == name) return recipe.Loop;
        return false;
    }

    static int Length(in Recipe recipe) => (int)Math.Round(recipe.Seconds * SampleRate);

    /// <summary>Renders a named sound; false for an unknown name.</summary>
    public static bool TryRender(string name, out short[] samples)
    {
        foreach (var recipe in recipes)
        {
            if (recipe.Name == name)
            {
                samples = Render(recipe);
                return true;
            }
        }
        samples = [];
        return false;
    }

    static string[] BuildNames()
    {
        var result = new string[recipes.Length];
        for (int i = 0; i < recipes.Length; i++) result[i] = recipes[i].Name;
        return result;
    }

    static unsafe short[] Render(in Recipe recipe)
    {
        int length = Length(recipe);
        // Room past the end for loops that cross-fade their own continuation into the start. Outside the managed heap
        // and freed at once: a pooled buffer of a clip rendered on its own worker thread stayed in that thread's pool
        // cache for the whole run, megabytes for the tune.
        int room = length + SampleRate;
        float* memory = (float*)NativeMemory.AllocZeroed((nuint)room, sizeof(float));
        try
        {
            var buffer = new Span<float>(memory, room);
            recipe.Render(buffer, length);
            if (!recipe.Loop) Dsp.EdgeFades(buffer, length, 0.0015, 0.008);
            return Dsp.ToPcm(buffer, length, recipe.Peak);
        }
        finally
        {
            NativeMemory.Free(memory);
        }
    }

    static int At(double seconds) => Dsp.Samples(seconds);
}
