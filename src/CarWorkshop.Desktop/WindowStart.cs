namespace CarWorkshop.Desktop;

/// <summary>
/// The order of the window's start-up. The game is made on a worker while this thread opens the window (Raylib's window
/// and its OpenGL context belong to the thread that opened them), since opening it is the longest wait of start-up.
/// A fault in the game's data still ends start-up with its one line and status 2 before anything is played, and it
/// outranks a display that cannot be used, as when the data was checked before the window.
/// </summary>
public static class WindowStart
{
    /// <param name="prepare">Makes the game on a worker thread; a <see cref="StartFailure"/> ends start-up.</param>
    /// <param name="open">Opens the window on this thread: null once it is open, else the line saying why it cannot be (status 1).</param>
    /// <param name="close">Closes what <paramref name="open"/> opened.</param>
    /// <param name="play">Runs the game in the open window; its status is the run's.</param>
    public static int Run<TGame>(Func<TGame> prepare, Func<string?> open, Action close, Func<TGame, int> play, TextWriter error) where TGame : IDisposable
    {
        var making = Task.Run(prepare);
        string? problem = null;
        bool opened = false;
        try
        {
            problem = open();
            opened = problem is null;
            TGame game;
            try
            {
                game = making.GetAwaiter().GetResult();
            }
            catch (StartFailure e)
            {
                if (opened)
                {
                    opened = false;
                    close();
                }
                error.WriteLine(e.Message);
                return 2;
            }
            using (game)
            {
                if (problem is not null)
                {
                    error.WriteLine(problem);
                    return 1;
                }
                return play(game);
            }
        }
        finally
        {
            if (opened) close();
        }
    }
}
