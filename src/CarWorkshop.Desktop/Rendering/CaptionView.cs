using System.Numerics;
using CarWorkshop.Game.Frame;
using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>The player's aids drawn over the game, on a dark band at the bottom of the view in white or pale yellow at well
/// over 18 px: the caption of a sound that carries meaning (with captions on), else the line of controls (with the input help
/// on), naming the keys as bound, and while the keys carry a thing how to move it and let it go.</summary>
public sealed class CaptionView(FontSource fonts)
{
    private static readonly Color Band = new(20, 22, 34, 225);
    private static readonly Color Words = new(255, 255, 255, 255);
    private static readonly Color Help = new(255, 232, 150, 255);

    // Made once for the run's bindings, not every frame.
    private InputHelp.Lines _help;
    private PlayerSettings? _helpFor;

    public void Draw(Engine engine, Viewport view)
    {
        var choices = engine.PlayerSettings;
        float height = MathF.Max(24f, view.Height * 0.04f);
        float bottom = view.Y + view.Height - height * 0.6f;
        // One band at the bottom, clear of the stages' prompts just above it: a caption, while its sound plays, takes the help's place.
        if (choices.Captions && engine.Captions.Current is { } caption)
        {
            Line(caption, view, bottom, height, Words);
        }
        else if (choices.On(Setting.InputHelp))
        {
            var help = HelpLines(choices);
            bool keysCarry = engine.PointerCarrying && engine.Input.Steered;
            Line(keysCarry ? help.Carrying : help.Choosing, view, bottom, height * 0.8f, Help);
        }
    }

    /// <summary>One centred line whose band ends at <paramref name="bottom"/>.</summary>
    private void Line(string text, Viewport view, float bottom, float height, Color color)
    {
        var size = fonts.Measure(text, height);
        // Keys rebound to long names can make a line wider than the view: it is drawn smaller to fit, never under 18 px at 720.
        float room = view.Width * 0.98f - height * 0.7f;
        if (size.X > room)
        {
            height = MathF.Max(view.Height * 18f / 720f, height * room / size.X);
            size = fonts.Measure(text, height);
        }
        float pad = height * 0.35f;
        var band = new Rectangle(view.X + (view.Width - size.X) * 0.5f - pad, bottom - height - pad * 2f, size.X + pad * 2f, height + pad * 2f);
        Raylib.DrawRectangleRounded(band, 0.35f, 6, Band);
        fonts.Draw(text, new Vector2(MathF.Round(band.X + pad), MathF.Round(band.Y + pad)), height, color);
    }

    private InputHelp.Lines HelpLines(PlayerSettings keys)
    {
        if (!ReferenceEquals(keys, _helpFor))
        {
            _helpFor = keys;
            _help = InputHelp.For(keys);
        }
        return _help;
    }
}
