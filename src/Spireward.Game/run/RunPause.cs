using Spireward.Engine;
using Spireward.Engine.Audio;
using Spireward.Engine.UI;
using Spireward.Game.Settings;

namespace Spireward.Game.Run;

/// <summary>
/// Pause and sound of a run: the in-run buttons, the pause layer in front of or behind the run's
/// interface, the back key, focus loss and the remembered mute.
/// </summary>
public sealed class RunPause
{
    private readonly LevelManager run;

    internal RunPause(LevelManager run) => this.run = run;

    private World World => run.World;

    /// <summary>Stops or restarts game time and slows the physics step to a crawl while stopped.</summary>
    public static void PauseWorld(World world, bool pause)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Time.TimeScale = pause ? 0f : 1f;
        world.Time.FixedDeltaTime = pause ? 2f : 0.02f;
    }

    /// <summary>Wires the game scene's play, pause, home and sound buttons and applies the remembered mute.</summary>
    internal void WireButtons()
    {
        if (FindUiRefs() is { } refs)
        {
            refs.playButton?.OnClick.AddListener(() => RunChoices.Choose(World, InputEventKind.Pause, 0));
            refs.pauseButton?.OnClick.AddListener(() => RunChoices.Choose(World, InputEventKind.Pause, 1));
            refs.homeButton?.OnClick.AddListener(run.LoadMainMenuTrigger);
            if (refs.soundButton is { } soundButton)
            {
                soundButton.OnClick.AddListener(() => SetSound(soundButton));
            }

            if (refs.myCanvas is not null)
            {
                refs.myCanvas.SortingOrder = 101;
            }
        }

        if (run.audioSource is { } audio && World.Prefs.HasKey("Sound"))
        {
            audio.Volume = World.Prefs.GetInt("Sound") == 1 ? 1f : 0f;
        }

        if (FindUiRefs()?.soundButton is { } button)
        {
            ShowSoundState(button, SoundSettings.SoundOn(World.Prefs));
        }
    }

    /// <summary>The player paused (the pause layer comes up) or resumed (it goes), between two steps.</summary>
    internal void PlayerPause(bool pause)
    {
        FindUiRefs()?.pausePanel?.SetActive(pause);
        PauseGame(pause);
    }

    /// <summary>Pauses or resumes the world and moves the pause layer behind or in front of the run's interface.</summary>
    public void PauseGame(bool pause)
    {
        var refs = FindUiRefs();
        if (refs?.soundButton is { } soundButton && World.Prefs.HasKey("Sound"))
        {
            soundButton.SceneObject.Find("SoundOff")?.SetActive(World.Prefs.GetInt("Sound") != 1);
            ShowSoundState(soundButton, World.Prefs.GetInt("Sound") == 1);
        }

        // Resumed while a floor changes, the world waits for the floor's reveal.
        PauseWorld(World, pause || run.Floors.ChangingFloor);
        if (refs?.myCanvas is { } canvas)
        {
            canvas.SortingOrder = pause ? 99 : 101;
        }
    }

    /// <summary>The player's pause layer is up: nothing but its resume button starts the world again.</summary>
    internal bool HeldByPlayer => FindUiRefs()?.pausePanel is { ActiveInHierarchy: true };

    /// <summary>Hides the pause layer, as a respawn does when the hero gets up.</summary>
    internal void HidePausePanel() => FindUiRefs()?.pausePanel?.SetActive(false);

    // The back key pauses a running fight; on the pause layer it resumes. Over the draft, the chest or
    // the respawn offer (world already paused) it does nothing.
    internal void OnBackKey()
    {
        var refs = FindUiRefs();
        if (refs?.pausePanel is { ActiveInHierarchy: true } && refs.playButton is { } play)
        {
            play.OnClick.Invoke();
            return;
        }

        if (World.Time.TimeScale > 0f)
        {
            ClickPauseButton();
        }
    }

    internal void OnFocusChanged(bool focused)
    {
        if (!focused && World.Time.TimeScale > 0f)
        {
            ClickPauseButton();
        }
    }

    private void ClickPauseButton() => World.Find("PauseButton")?.GetComponent<Button>()?.OnClick.Invoke();

    private void SetSound(Button soundButton)
    {
        var soundOff = soundButton.SceneObject.Find("SoundOff");
        if (run.audioSource is not AudioSource audio)
        {
            return;
        }

        bool muting = audio.Volume != 0f;
        audio.Volume = muting ? 0f : 1f;
        soundOff?.SetActive(muting);
        World.Prefs.SetInt("Sound", muting ? 0 : 1);
        World.Audio.Mixer.SoundOn = !muting;
        ShowSoundState(soundButton, !muting);
    }

    /// <summary>What the pause layer's sound button says while the sound is on.</summary>
    public const string SoundOnText = "SOUND: ON";

    /// <summary>What it says while the sound is off.</summary>
    public const string SoundOffText = "SOUND: OFF";

    private static void ShowSoundState(Button soundButton, bool on)
    {
        if (soundButton.SceneObject.Find("Label")?.GetComponent<Label>() is { } label)
        {
            label.Text = on ? SoundOnText : SoundOffText;
        }
    }

    private UIRefs? FindUiRefs() => World.Find("Scripts")?.GetComponentInChildren<UIRefs>(includeInactive: true);
}
