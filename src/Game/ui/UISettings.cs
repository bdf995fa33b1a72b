using Engine;
using Engine.UI;
using Sdks.Haptics;

/// <summary>
/// The settings and pause controller: the sound, music and vibration switches, kept on the device, and
/// pausing and resuming the whole game (time and sound).
/// </summary>
public class UISettings : Behaviour
{
    public const string KeySoundOn = "Sound On";
    public const string KeyVibrationOn = "Vibration On";
    public const string KeyMusicOn = "Music On";

    public GameObject settingsPanel;
    /// <summary>Shown while the game is paused (may be absent).</summary>
    public GameObject pauseGamePanel;
    public Button settingsButton;
    public Button pauseButton;
    public Toggle soundToggle;
    public Toggle vibrationToggle;
    /// <summary>The arena music's switch, beside the sound's (may be absent).</summary>
    public Toggle musicToggle;

    /// <summary>The last pause or resume call paused the game.</summary>
    public bool IsPause { get; private set; }

    Action<bool> soundCall, vibrationCall, musicCall;

    /// <summary>The stored sound switch (on when never stored).</summary>
    public static bool StoredSoundOn => PlayerPrefs.GetInt(KeySoundOn, 1) == 1;

    /// <summary>The stored music switch (on when never stored).</summary>
    public static bool StoredMusicOn => PlayerPrefs.GetInt(KeyMusicOn, 1) == 1;

    /// <summary>The stored vibration switch (on when never stored).</summary>
    public static bool StoredVibrationOn => PlayerPrefs.GetInt(KeyVibrationOn, 1) == 1;

    public override void Awake()
    {
        if (soundToggle.IsAlive()) soundToggle.onValueChanged.AddListener(soundCall ??= SetSoundToggle);
        if (vibrationToggle.IsAlive()) vibrationToggle.onValueChanged.AddListener(vibrationCall ??= SetVibrationToggle);
        if (musicToggle.IsAlive()) musicToggle.onValueChanged.AddListener(musicCall ??= SetMusicToggle);
        if (soundToggle.IsAlive()) soundToggle.isOn = StoredSoundOn;
        if (musicToggle.IsAlive()) musicToggle.isOn = StoredMusicOn;
        if (vibrationToggle.IsAlive()) vibrationToggle.isOn = StoredVibrationOn;
    }

    /// <summary>The stored settings take effect even when the switches did not change at creation.</summary>
    public override void Start()
    {
        SetSoundToggle(StoredSoundOn);
        SetVibrationToggle(StoredVibrationOn);
    }

    /// <summary>Stores the sound switch and sets the global volume to full or silent.</summary>
    public void SetSoundToggle(bool value)
    {
        PlayerPrefs.SetInt(KeySoundOn, value ? 1 : 0);
        AudioListener.volume = value ? 1f : 0f;
    }

    /// <summary>Stores the music switch and starts or stops the arena's music at once.</summary>
    public void SetMusicToggle(bool value)
    {
        PlayerPrefs.SetInt(KeyMusicOn, value ? 1 : 0);
        var music = FindObjectOfType<ArenaMusic>();
        if (music.IsAlive()) music.Apply(value);
    }

    /// <summary>Stores the vibration switch and turns the haptics on or off.</summary>
    public void SetVibrationToggle(bool value)
    {
        PlayerPrefs.SetInt(KeyVibrationOn, value ? 1 : 0);
        HapticFeedback.SetHapticsActive(value);
    }

    /// <summary>
    /// A scene that ends while paused (a real-time timer moved on to the next level meanwhile) must not
    /// leave the next scene frozen and mute without a pause panel: the clock and the sound come back.
    /// </summary>
    public override void OnDestroy()
    {
        if (IsPause) ResumeGame();
    }

    /// <summary>Stops the game's clock and mutes it. A champion being dragged goes back to its slot: nothing moves under the pause panel.</summary>
    public void PauseGame()
    {
        foreach (var board in FindObjectsOfType<MergeChamp>()) board.ForceEndDragging();
        IsPause = true;
        if (pauseGamePanel.IsAlive()) pauseGamePanel.SetActive(true);
        Time.timeScale = 0f;
        AudioListener.volume = 0f;
    }

    /// <summary>Starts the clock again; the volume follows the stored sound switch.</summary>
    public void ResumeGame()
    {
        IsPause = false;
        if (pauseGamePanel.IsAlive()) pauseGamePanel.SetActive(false);
        Time.timeScale = 1f;
        AudioListener.volume = PlayerPrefs.GetInt(KeySoundOn, 1);
    }
}

/// <summary>The on/off look of a switch: one graphic for each state.</summary>
public class UISettingsToggle : Behaviour
{
    /// <summary>The switch; the toggle on this object when not set.</summary>
    public Toggle toggle;
    public GameObject toggleOffGraphic;
    public GameObject toggleOnGraphic;

    Action<bool> changeCall;

    public override void Awake()
    {
        if (!toggle.IsAlive()) toggle = GetComponent<Toggle>();
        if (!toggle.IsAlive()) return;
        toggle.onValueChanged.AddListener(changeCall ??= OnToggleValueChange);
        OnToggleValueChange(toggle.isOn);
    }

    public void OnToggleValueChange(bool value)
    {
        if (toggleOffGraphic.IsAlive()) toggleOffGraphic.SetActive(!value);
        if (toggleOnGraphic.IsAlive()) toggleOnGraphic.SetActive(value);
    }
}
