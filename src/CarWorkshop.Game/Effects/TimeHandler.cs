using CarWorkshop.Platform;

namespace CarWorkshop.Game.Effects;

/// <summary>Holds a text display and three time values; it counts and shows nothing.</summary>
public sealed class TimeHandler : Component
{
    public TextDisplay? timer;
    public float f_Seconds = 50f;
    public float f_Munites;
    public float f_Miliseconds;

    protected override void Start() => timer = Object.Text;
}
