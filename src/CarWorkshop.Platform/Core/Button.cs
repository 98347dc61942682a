using CarWorkshop.Platform.Parts;

namespace CarWorkshop.Platform.Core;

/// <summary>A clickable button: a press and release over its object's collider calls the bound operation while press handling is enabled.</summary>
public sealed class Button
{
    /// <summary>Press handling: a disabled button ignores clicks, and looks it when it has a <see cref="DisabledTint"/>.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            Owner?.Journal?.Interactable(Owner, value);
        }
    }

    private bool _interactable = true;

    internal SceneObject? Owner { get; set; }
    /// <summary>Name of the operation called on the receiver's components.</summary>
    public string OnClick { get; set; } = "";
    /// <summary>The object whose components receive the call; null means the button's own object.</summary>
    public SceneObject? Receiver { get; set; }
    /// <summary>False for a button the built-in player never presses: one that leaves the game, opens a link or shows an advert.</summary>
    public bool Autoplay { get; set; } = true;
    /// <summary>Sound asked for on a click; empty for none.</summary>
    public string ClickSound { get; set; } = "";

    /// <summary>Counts clicks that reached the operation, for tests.</summary>
    public int Clicks { get; internal set; }

    /// <summary>How the button looks after the last step: swollen under the pointer, sunk while pressed there. The engine
    /// sets it, the renderer only draws it.</summary>
    public ButtonLook Look { get; internal set; }

    /// <summary>Tint multiplied into the sprite while press handling is off; null: a disabled button looks as an enabled one at rest.</summary>
    public Rgba? DisabledTint { get; set; }
    /// <summary>Tint multiplied into the sprite while the button looks <see cref="ButtonLook.Pressed"/>.</summary>
    public Rgba PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f);

    /// <summary>The tint its state gives the button's sprite: disabled, pressed, or none (white).</summary>
    public Rgba Tint => !Interactable ? DisabledTint ?? Rgba.White : Look == ButtonLook.Pressed ? PressedTint : Rgba.White;
}

/// <summary>A button's look: under the pointer it shows it will react, pressed it sinks.</summary>
public enum ButtonLook { Normal, Hover, Pressed }
