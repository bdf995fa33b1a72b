using Engine;

/// <summary>
/// A scene's gameplay as the executor (<see cref="GPExecutor"/>) drives it: initialization before the
/// first frame, the start of the fight, the per-frame game logic while the fight runs, pause and end.
/// </summary>
public abstract class GPBase : Behaviour
{
    /// <summary>The level-data asset handed over by the executor; nothing reads its contents.</summary>
    protected GLDBase gld;
    /// <summary>True while a fight runs.</summary>
    protected bool isGameStarted;

    public bool IsGameStared => isGameStarted;

    public void LoadGPData(GLDBase dat) => gld = dat;

    public virtual void OnInitializationGame() { }

    public virtual void OnStartGame() => isGameStarted = true;

    /// <summary>One pass of the game logic; the executor calls it once per frame while the fight runs.</summary>
    public virtual void CheckGameLogic() { }

    /// <summary>Stops the game's clock (scaled time stands still; real-time timers go on).</summary>
    public virtual void OnPauseGame() => Time.timeScale = 0f;

    public virtual void OnEndGame() => isGameStarted = false;
}
