using Engine;
using Engine.UI;

/// <summary>One sound source shared by several buttons: a new play restarts it instead of layering it.</summary>
public class SFXGroup : Behaviour
{
    /// <summary>The shared sound (designer-set).</summary>
    internal AudioSource source;

    /// <summary>Plays the shared sound from its start.</summary>
    public void Play()
    {
        if (!source.IsAlive()) throw new InvalidOperationException($"Sound group '{name}' has no sound source.");
        source.Play();
    }
}

/// <summary>Plays its group's sound when its button is clicked.</summary>
public class SFXChild : Behaviour
{
    public SFXGroup sfxGroup;
    /// <summary>The button whose clicks play the sound; the button of this object when not set.</summary>
    public Button buttonTrigger;

    Action playCall;

    public override void Awake()
    {
        if (!buttonTrigger.IsAlive()) buttonTrigger = GetComponent<Button>();
        if (buttonTrigger.IsAlive()) buttonTrigger.onClick.AddListener(playCall ??= Play);
    }

    public override void OnDestroy()
    {
        if (playCall != null && buttonTrigger != null) buttonTrigger.onClick.RemoveListener(playCall);
    }

    public void Play()
    {
        if (!sfxGroup.IsAlive()) throw new InvalidOperationException($"Sound child '{name}' has no sound group.");
        sfxGroup.Play();
    }
}
