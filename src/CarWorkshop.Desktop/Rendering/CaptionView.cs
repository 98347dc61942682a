using System.Numerics;
using CarWorkshop.Game.Frame;
using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>The player's aids drawn over the game, on a dark band at the bottom of the view in white or pale yellow at well
/// over 18 px: the caption of a sound that carries meaning (with captions on), else the line of controls (with the input help
/// on), naming the keys as bound, and while the keys carry a thing how to move it and let it go.</summary>
public sealed class CaptionView
{
    private static readonly Color Band = new(20, 22, 34, 225);
    private static readonly Color Words = new(255, 255, 255, 255);
    private static readonly Color Help = new(255, 232, 150, 255);

    private readonly FontSource _fonts;
    // Made once, so laying out a frame's lines hands over no new delegate.
    private readonly Func<string, float, float> _width;

    // Made once for the run's bindings, not every frame.
    private InputHelp.Lines _help;
    private PlayerSettings? _helpFor;

    public CaptionView(FontSource fonts)
    {
        _fonts = fonts;
        _width = (text, height) => fonts.Measure(text, height).X;
    }

    public void Draw(Engine engine, Viewport view)
    {
        var choices = engine.PlayerSettings;
        string? help = null;
        if (choices.On(Setting.InputHelp))
        {
            var lines = HelpLines(choices);
            help = engine.PointerCarrying && engine.Input.Steered ? lines.Carrying : lines.Choosing;
        }
        if (Line(view, help, choices.Captions ? engine.Captions.Current : null, _width) is { } line) Line(line);
    }

    /// <summary>The line shown in <paramref name="view"/>, centred at its bottom, or null for none: one band, clear of the stages'
    /// prompts just above it, so a caption, while its sound plays, takes the help's place. <paramref name="width"/> measures a
    /// text at a height.</summary>
    public static WindowText? Line(Viewport view, string? help, string? caption, Func<string, float, float> width)
    {
        float height = MathF.Max(24f, view.Height * 0.04f);
        float bottom = view.Y + view.Height - height * 0.6f;
        if (caption is not null) return At(caption, height) with { Ink = Words };
        return help is null ? null : At(help, height * 0.8f);

        WindowText At(string text, float h)
        {
            // Keys rebound to long names can make a line wider than the view: it is drawn smaller to fit, never under 18 px at 720.
            float room = view.Width * 0.98f - h * 0.7f;
            float w = width(text, h);
            if (w > room) h = MathF.Max(view.Height * 18f / 720f, h * room / w);
            return new WindowText(text, view.X + view.Width * 0.5f, TextAlign.Center, MathF.Round(bottom - h - h * 0.35f), h, Help);
        }
    }

    /// <summary>One line on its dark band.</summary>
    private void Line(in WindowText line)
    {
        var size = _fonts.Measure(line.Text, line.Height);
        float pad = line.Height * 0.35f;
        float left = MathF.Round(line.X - size.X * 0.5f);
        Raylib.DrawRectangleRounded(new Rectangle(left - pad, line.Top - pad, size.X + pad * 2f, line.Height + pad * 2f), 0.35f, 6, Band);
        _fonts.Draw(line.Text, new Vector2(left, line.Top), line.Height, line.Ink);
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
