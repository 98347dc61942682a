namespace CarWorkshop.Game;

/// <summary>Stands in for a scene that is not open yet: its one button starts a fresh run of the body stage.</summary>
public sealed class ComingSoon : Platform.Component
{
    public void buildAgain()
    {
        // A fresh run, as the final screen's replay starts one: every weld spot flag down, every counter at 0.
        var state = GameManager.Instance;
        state.w1 = state.w2 = state.w3 = state.w4 = state.w5 = false;
        state.d = state.d1 = state.d2 = 0;
        Engine.LoadScene(SceneCatalog.Body);
    }
}
