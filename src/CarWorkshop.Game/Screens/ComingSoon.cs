using CarWorkshop.Game.Frame;

namespace CarWorkshop.Game.Screens;

/// <summary>Stands in for a scene that is not open yet: its one button starts a fresh run of the body stage.</summary>
public sealed class ComingSoon : Platform.Component
{
    public void buildAgain()
    {
        GameManager.Instance.ResetRun();
        Engine.LoadScene(SceneCatalog.Body);
    }
}
