using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>A line of words the window draws over the scene, in window pixels: the point it is aligned to across
/// (its left edge, middle or right edge), its top, its height and its ink. The views lay their words out as these and draw them, so
/// what is drawn and what the readable-text test reads are the same places.</summary>
public readonly record struct WindowText(string Text, float X, TextAlign Align, float Top, float Height, Color Ink);
