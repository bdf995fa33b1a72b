using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// The main screen's comparison of the two line-ups before a fight: the player's and the enemy's
/// <see cref="BoardPower"/> as two numbers, and a bar whose player part is the player's share of both.
/// The main screen refreshes it whenever the player's board changes.
/// </summary>
public class UIStrengthBar : Behaviour
{
    public TextLabel playerLabel;
    public TextLabel enemyLabel;
    /// <summary>Filled horizontally from the left by the player's share.</summary>
    public Image playerFill;

    public BoardPower Player { get; private set; }
    public BoardPower Enemy { get; private set; }

    /// <summary>The player's share of the two estimates (one half when both are empty).</summary>
    public float PlayerShare => Player.Total + Enemy.Total == 0 ? 0.5f : (float)((double)Player.Total / (Player.Total + Enemy.Total));

    public void Refresh(string playerCode, string enemyCode)
    {
        Player = BoardPower.Estimate(playerCode);
        Enemy = BoardPower.Estimate(enemyCode);
        if (playerLabel.IsAlive()) playerLabel.text = UIManager.AbbreviationLongString(Player.Total);
        if (enemyLabel.IsAlive()) enemyLabel.text = UIManager.AbbreviationLongString(Enemy.Total);
        if (playerFill.IsAlive()) playerFill.fillAmount = PlayerShare;
    }
}
