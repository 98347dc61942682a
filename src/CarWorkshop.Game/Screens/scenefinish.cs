using CarWorkshop.Game.Frame;
using CarWorkshop.Platform;

namespace CarWorkshop.Game.Screens;

/// <summary>The task-end effect: "next" bounces into place while two task sounds play. Only scene data calls it.</summary>
public sealed class scenefinish : StepChain
{
    public const float NextX = 8.91f, NextY = -1.14f;

    public void endscene()
    {
        Move("next", NextX, NextY, 1f, nameof(nexteffect), local: false, ease: EaseCurve.easeOutBounce);
        Require("task5").Audio?.Play();
        Require("task4").Audio?.Play();
    }

    public void nexteffect() { }

    public void next() { }
}
