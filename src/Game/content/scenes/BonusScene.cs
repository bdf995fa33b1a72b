using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The bonus level ("Bonus", build index <see cref="MainScene.BonusLevelBuildIndex"/>): camera, the
/// campaign's screens with only what the bonus level uses (title, gold, pause, result screens, the
/// draw-mode tutorial's hint), confetti, the one-shot sound source and the executor with the bonus
/// gameplay, whose boards come from the game database's bonus maps and board layouts. The arena of the
/// current level is placed by the gameplay; once both boards stand, the camera frames them. A won
/// bonus level continues to the next campaign level, a lost one plays the bonus level again.
/// </summary>
public static class BonusScene
{
    public const string Name = "Bonus";
    public const int BuildIndex = MainScene.BonusLevelBuildIndex;

    /// <summary>The camera looks down at this angle (degrees), steeper than the campaign's, so that slots one behind the other stay apart on screen.</summary>
    public const float CameraPitch = 56f;

    public static void Build(Scene scene) => BuildBonus(BuildIndex, out _);

    /// <summary>
    /// Builds the bonus level's objects in the scene being built, as the scene of build index
    /// <paramref name="ownIndex"/> (a lost level reloads it); returns its gameplay and its screens.
    /// </summary>
    public static GPMergeDraw BuildBonus(int ownIndex, out MainScreen screen)
    {
        var db = GameDatabase.Instance ?? throw new InvalidOperationException("The Bonus scene needs the game database; GameContent.Load must run first.");
        ChampionTemplates.EnsureAssigned();
        ArenaTemplates.EnsureAssigned();

        var camera = MainScene.BuildCamera();

        screen = MainSceneUi.Build();
        HideCampaignControls(screen);

        var (confetti, audio) = MainScene.CelebrationObjects();

        var manager = new GameObject("GameManager");
        var gameplay = manager.AddComponent<GPMergeDraw>();
        gameplay.confetti = confetti;
        gameplay.oneshotAudio = audio;
        gameplay.tutorial = MainSceneTutorial.Build(screen, null, null);
        BonusBoardTemplates.Assign(gameplay, db);
        var exe = MainScene.AddExecutor(manager, gameplay, ownIndex);
        exe.onInitializationDone.AddListener(() => FrameBoards(camera, gameplay));
        return gameplay;
    }

    /// <summary>
    /// The bonus level has no shop, no fight button, no card inventory and no strength comparison (the
    /// fight starts after the merge, and the line-ups are only known then; the comparison's bar would also
    /// cover the enemies' level badges); the gold pill follows the balance on its own, since the campaign's
    /// wiring is not run here.
    /// </summary>
    static void HideCampaignControls(MainScreen s)
    {
        if (s.ui.goldTxt.IsAlive()) s.ui.goldTxt.gameObject.AddComponent<UIGoldCounter>().label = s.ui.goldTxt;
        Hide(s.fightButton);
        Hide(s.shopGroup);
        Hide(s.cardInventoryButton);
        Hide(s.noAdsButton);
        Hide(s.ui.environmentPanel);
        Hide(s.ui.strengthPanel);
    }

    static void Hide(Component c)
    {
        if (c.IsAlive()) c.gameObject.SetActive(false);
    }

    static void Hide(GameObject go)
    {
        if (go.IsAlive()) go.SetActive(false);
    }

    /// <summary>
    /// Points the camera at both boards from the campaign's angle, far enough back that every active
    /// slot of both (with a champion's height) fits between the top bar and the bottom of the screen.
    /// </summary>
    public static void FrameBoards(Camera camera, GPMergeBase gameplay)
    {
        if (!camera.IsAlive()) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var board in new[] { gameplay.playerBoard, gameplay.enemyBoard })
        {
            if (!board.IsAlive()) continue;
            foreach (var slot in board.slots)
            {
                if (!slot.IsAlive() || !slot.gameObject.activeInHierarchy) continue;
                min = Vector3.Min(min, slot.transform.position);
                max = Vector3.Max(max, slot.transform.position);
            }
        }
        if (min.X > max.X) return;
        camera.transform.SetPositionAndRotation(FramingPosition(min, max, camera.fieldOfView, camera.aspect, out var look), Quaternion.Identity);
        camera.transform.rotation = Mathf.LookRotation(look - camera.transform.position, Vector3.UnitY);
    }

    /// <summary>Where the camera stands to frame the box of slot centres <paramref name="min"/>–<paramref name="max"/>; <paramref name="lookAt"/> is where it looks.</summary>
    public static Vector3 FramingPosition(Vector3 min, Vector3 max, float fieldOfView, float aspect, out Vector3 lookAt)
    {
        // Room around the slot centres: half a slot at the sides and in front, a champion's height behind.
        const float side = 1.2f, front = 1.2f, back = 2.2f;
        float pitch = CameraPitch * MathF.PI / 180f;
        float halfV = fieldOfView * 0.5f * MathF.PI / 180f;
        float halfH = MathF.Atan(MathF.Tan(halfV) * Math.Max(0.1f, aspect));
        float depth = (max.Z - min.Z) + front + back;
        float width = (max.X - min.X) + 2f * side;
        // The top bar and the bottom edge keep about a sixth of the view free.
        float byDepth = depth * MathF.Sin(pitch) / (2f * MathF.Tan(halfV)) * 1.35f;
        float byWidth = width / (2f * MathF.Tan(halfH)) * 1.1f;
        float distance = Math.Max(byDepth, byWidth) + depth * 0.5f * MathF.Cos(pitch);
        lookAt = new Vector3((min.X + max.X) * 0.5f, 0f, (min.Z - front + max.Z + back) * 0.5f);
        return lookAt + new Vector3(0f, MathF.Sin(pitch), -MathF.Cos(pitch)) * distance;
    }
}
