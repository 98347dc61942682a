using System.Numerics;
using CarWorkshop.Game.Frame;
using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>The player's aids drawn over the game: the caption of a sound that carries meaning (with captions on) and the line of
/// controls (with the input help on, naming the keys as bound, for carrying by keys while they carry), each on a dark band at the bottom of the view, in white at well over 18 px.</summary>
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
        var (helpLine, captionLine) = Lines(view, help, choices.Captions ? engine.Captions.Current : null, _width);
        if (helpLine is { } h) Line(h);
        if (captionLine is { } c) Line(c);
    }

    /// <summary>Where the help line and the caption lie in <paramref name="view"/>, each centred, the caption above the help
    /// line; null for a line not shown. <paramref name="width"/> measures a text at a height.</summary>
    public static (WindowText? Help, WindowText? Caption) Lines(Viewport view, string? help, string? caption, Func<string, float, float> width)
    {
        float height = MathF.Max(24f, view.Height * 0.04f);
        float bottom = view.Y + view.Height - height * 0.6f;
        WindowText? helpLine = null, captionLine = null;
        if (help is not null)
        {
            helpLine = At(help, height * 0.8f);
            // The next line's band ends a pad above this one's.
            bottom = helpLine.Value.Top - helpLine.Value.Height * 0.35f * 2f;
        }
        if (caption is not null) captionLine = At(caption, height) with { Ink = Words };
        return (helpLine, captionLine);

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
