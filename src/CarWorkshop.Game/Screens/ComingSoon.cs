namespace CarWorkshop.Game;

/// <summary>Stands in for a scene that is not open yet: its one button takes the player back to the body stage.</summary>
public sealed class ComingSoon : Platform.Component
{
    public void buildAgain() => Engine.LoadScene(SceneCatalog.Body);
}
