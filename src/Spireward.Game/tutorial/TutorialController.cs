using System.Collections;
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Physics;
using Spireward.Engine.Rendering;
using Spireward.Engine.UI;
using Spireward.Game.Hero;
using Spireward.Game.Platform;
using Spireward.Game.Profile;
using Spireward.Game.Run;

namespace Spireward.Game.Tutorial;

/// <summary>
/// A new player's first run, as one script: the introductory panel, the entry scene that carries the hero in, then
/// the dungeon room with its three lessons (move, attack by letting go, the special skill), each announced by its
/// directive and advanced only when done, and the gate. The controller's object is also the trigger volume behind
/// the gate: walking into it once the gate is open loads the main menu, which loads the profile.
/// </summary>
public sealed class TutorialController : Component
{
    public const string SceneName = "Tutorial";

    /// <summary>The full-screen image the fades colour.</summary>
    public const string FadeImageName = "FadeImage";

    /// <summary>The dungeon's gate, whose clip opens it.</summary>
    public const string GateName = "Gate";

    /// <summary>How far (squared) the hero must walk for the move lesson.</summary>
    public const float MoveDistanceSquared = 5f;

    /// <summary>The still-timer the attack lesson needs; it grows by two frame times per still frame, so about 0.75 s.</summary>
    public const float StillTime = 1.5f;

    /// <summary>The directive of each lesson, in order; the last one leads to the gate.</summary>
    public static readonly IReadOnlyList<string> Directives =
    [
        "Move with W A S D or the arrows (or drag)",
        "Let go to attack: standing still, you shoot",
        "Cool! Now, try out your special skill: press Space or click its icon",
        "Once you feel ready, pass through the gate and finish the tutorial",
    ];

    /// <summary>Where the main camera looks down on the dungeon from, and its angles.</summary>
    public static readonly Vector3 DungeonCameraPosition = new(0f, 14.1f, -12.4f);

    public static readonly Vector3 DungeonCameraAngles = new(45f, 0f, 0f);

    private static readonly Color TransparentWhite = new(1f, 1f, 1f, 0f);
    private static readonly Color OpaqueWhite = new(1f, 1f, 1f, 1f);

    /// <summary>The entry scene's clip that carries the hero into the dungeon; off until the player continues.</summary>
    public ClipPlayer? heroMove;

    /// <summary>The entry scene hero's state machine; it walks while "isMoving" is set.</summary>
    public Animator? hero;

    /// <summary>The tutorial hero, with the hero character on it.</summary>
    public SceneObject? player;

    /// <summary>The dungeon's look, put into this object's post-processing volume when the dungeon is built.</summary>
    public PostProcessProfile? dungeonProfile;

    /// <summary>Set when the current lesson is done; the lesson sequence clears it when it moves on.</summary>
    public bool stepDone;

    public Label? directiveText;

    /// <summary>The entry scene's objects; destroyed when the dungeon is built.</summary>
    public SceneObject? tutorialObjects;

    /// <summary>The dungeon room; inactive until built.</summary>
    public SceneObject? tutorialDungeon;

    public SceneObject? eventPanel;

    public SceneObject? tapToContinue;

    /// <summary>The on-screen controls: the stick's place and the skill button.</summary>
    public SceneObject? controlRig;

    public SceneObject? tutorialLight;

    public SceneObject? dungeonLights;

    /// <summary>The camera the dungeon was laid out with; the script moves the main camera instead.</summary>
    public Camera? dungeonCamera;

    /// <summary>The skill button's charge; full until the hero's set-up draws its own.</summary>
    public Image? skillNeedle;

    /// <summary>The band behind the directive; shown with the first directive.</summary>
    public Image? textBG;

    /// <summary>The room's dummy enemies: targets that never act.</summary>
    public List<SceneObject> enemies = [];

    private bool skillState;
    private bool tutorialDone;

    // A second tap on the panel, or a second walk into the gate, must not build the dungeon or load the menu twice.
    private bool entered;
    private bool leaving;

    /// <summary>The lesson being taught: −1 before the dungeon, then 0 to 3 (3 is the open gate).</summary>
    public int Step { get; private set; } = -1;

    /// <summary>True once the skill lesson can be completed by a press of the skill button.</summary>
    public bool SkillState => skillState;

    /// <summary>True once the gate is open.</summary>
    public bool TutorialDone => tutorialDone;

    /// <summary>True from the moment the hero has walked through the open gate.</summary>
    public bool Leaving => leaving;

    /// <summary>
    /// The tutorial hero's record: strong enough to stand any accident, weak enough that the dummies stand too.
    /// Everything not named keeps its default.
    /// </summary>
    public static HeroStats TutorialStats() => new()
    {
        attackDamage = 1f,
        movementSpeed = 5f,
        attackSpeed = 1f,
        maxHealth = 300f,
        repel = -1f,
        skillDamage = 250f,
    };

    protected override void OnEnable()
    {
        RunStarter.Controller(World).character = player;
        StartSequence(EnableEventPanel());
        foreach (var enemy in enemies)
        {
            if (enemy.GetComponent<Animator>() is { } animator)
            {
                animator.Enabled = false;
            }
        }
    }

    protected override void Update()
    {
        // On the desktop the introduction also goes on from the keyboard.
        if (!entered && eventPanel is { ActiveInHierarchy: true } && (World.Input.GetKeyDown(Key.Enter) || World.Input.GetKeyDown(Key.Space)))
        {
            EnterDungeon();
        }
    }

    /// <summary>The event panel's tap: the hero walks in and the dungeon is built.</summary>
    public void EnterDungeon()
    {
        if (entered)
        {
            return;
        }

        entered = true;
        if (heroMove is not null)
        {
            heroMove.Enabled = true;
        }

        hero?.SetBool("isMoving", true);
        tapToContinue?.SetActive(false);
        StartSequence(BuildDungeon());
    }

    /// <summary>The skill button's press: completes the skill lesson once it may be completed.</summary>
    public void SkillClick()
    {
        if (skillState)
        {
            stepDone = true;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || !tutorialDone || leaving)
        {
            return;
        }

        leaving = true;
        World.Log.Info("The tutorial is finished: the main menu loads.");
        StartSequence(DoFade(true));
        StartSequence(LoadMainMenu());
    }

    private ThirdPersonCharacter? Character => player is { IsDestroyed: false } ? player.GetComponent<ThirdPersonCharacter>() : null;

    private IEnumerator EnableEventPanel()
    {
        // Until the hero has started it has not drawn its own (empty) charge on the needle.
        while (skillNeedle is { FillAmount: 1f })
        {
            yield return null;
        }

        controlRig?.SetActive(false);
        SetCameraFollow(false);
        yield return Wait.Seconds(2f);
        eventPanel?.SetActive(true);
        tapToContinue?.SetActive(true);
        World.Log.Info("The tutorial's introduction is shown.");
    }

    private IEnumerator BuildDungeon()
    {
        yield return Wait.Seconds(0.7f);

        // Everything below happens in this one frame: the fade to white makes one step, then the fade from white
        // replaces it, so the player sees a white flash that clears over the new room.
        var whiteOut = StartSequence(DoFade(true));
        tutorialLight?.SetActive(false);
        dungeonLights?.SetActive(true);
        if (Character is { } character)
        {
            character.SetStats(TutorialStats());
            character.IGetHeal(300f);
        }

        if (World.MainCamera is { } camera)
        {
            SetCameraFollow(true);
            if (camera.GetComponent<ClipPlayer>() is { } cameraClip)
            {
                cameraClip.Enabled = false;
            }

            camera.Transform.Position = DungeonCameraPosition;
            camera.Transform.EulerAngles = DungeonCameraAngles;
        }

        if (tutorialObjects is not null)
        {
            World.Destroy(tutorialObjects);
        }

        if (GetComponent<PostProcessVolume>() is { } volume)
        {
            volume.Profile = dungeonProfile;
        }

        tutorialDungeon?.SetActive(true);
        controlRig?.SetActive(true);
        StopSequence(whiteOut);
        StartSequence(DoFade(false));
        StartSequence(TutorialSequence());
        StartSequence(PlayerPosCheck());
    }

    private IEnumerator TutorialSequence()
    {
        if (textBG is not null)
        {
            textBG.Enabled = true;
        }

        ShowStep(0);
        yield return Wait.Until(() => stepDone);

        stepDone = false;
        var runEnemies = RunStarter.Controller(World).enemies;
        runEnemies.Clear();
        runEnemies.AddRange(enemies);
        foreach (var enemy in enemies)
        {
            enemy.SetActive(true);
        }

        ShowStep(1);
        yield return Wait.Until(() => stepDone);

        stepDone = false;
        Character?.IGetMana(1f, true);
        ShowStep(2);
        yield return Wait.Until(() => stepDone);

        stepDone = false;
        tutorialDone = true;
        if (World.Find(GateName)?.GetComponent<ClipPlayer>() is { } gate)
        {
            gate.Enabled = true;
            if (LevelManager.Of(World) is { } level)
            {
                level.PlaySound(level.gateLiftSound, 1f);
            }
        }

        ShowStep(3);
    }

    private void ShowStep(int step)
    {
        Step = step;
        if (directiveText is not null)
        {
            directiveText.Text = Directives[step];
        }

        World.Log.Info($"Tutorial step {step}: {Directives[step]}");
    }

    // Watches the hero: first for a walk of more than √5 units, then for a stand of about 0.75 s, then lets the skill
    // button complete its lesson.
    private IEnumerator PlayerPosCheck()
    {
        var p0 = PlayerPosition();
        while (Vector3.DistanceSquared(p0, PlayerPosition()) <= MoveDistanceSquared)
        {
            yield return null;
        }

        p0 = PlayerPosition();
        stepDone = true;

        float t = 0f;
        bool still = false;
        while (!still)
        {
            var p = PlayerPosition();
            float dt = World.Time.DeltaTime;
            if (Vector3.DistanceSquared(p0, p) < 1e-10f)
            {
                if (t > StillTime)
                {
                    stepDone = true;
                    still = true;
                }

                t += dt;
            }
            else
            {
                t = 0f;
            }

            t += dt;
            p0 = p;
            yield return null;
        }

        skillState = true;
    }

    private Vector3 PlayerPosition() => player is { IsDestroyed: false } ? player.Transform.Position : Vector3.Zero;

    /// <summary>Fades the full-screen "FadeImage" to opaque white (<paramref name="isLoading"/>) or from it, in real time.</summary>
    public IEnumerator DoFade(bool isLoading)
    {
        if (World.Find(FadeImageName)?.GetComponent<Image>() is not { } image)
        {
            yield break;
        }

        var target = isLoading ? OpaqueWhite : TransparentWhite;
        float speed = isLoading ? 20f : 15f;
        image.Color = isLoading ? TransparentWhite : OpaqueWhite;
        image.Enabled = true;
        while (SquaredDifference(image.Color, target) >= 1e-10f)
        {
            image.Color = Color.Lerp(image.Color, target, World.Time.UnscaledDeltaTime * speed);
            yield return null;
        }

        if (!isLoading)
        {
            image.Enabled = false;
        }
    }

    private IEnumerator LoadMainMenu()
    {
        var level = RunStarter.Controller(World);
        if (GameServices.Of(World).Backend is not { IsLoggedIn: true })
        {
            // Opened on its own (a developer's --scene Tutorial), there is no profile to load: the login comes next.
            World.Log.Warning("The tutorial ended without a signed-in player; the login opens.");
            ForgetTheRoom(level);
            yield return World.Scenes.LoadAsync(LoginScene.SceneName, LoadSceneMode.Single);
            yield break;
        }

        yield return World.Scenes.LoadAsync(LoginScene.MainMenuScene, LoadSceneMode.Additive);
        World.Find(PlayerData.ScriptObjectName)?.GetComponent<PlayerData>()?.BulkDataCall();
        World.Scenes.UnloadAsync(SceneName);
        ForgetTheRoom(level);
    }

    // The dummies and the hero go with the scene; the run controller must not keep pointing at them.
    private static void ForgetTheRoom(LevelManager level)
    {
        level.enemies.Clear();
        level.character = null;
    }

    private void SetCameraFollow(bool on)
    {
        if (World.MainCamera?.GetComponent<CameraScript>() is { } follow)
        {
            follow.Enabled = on;
        }
    }

    private static float SquaredDifference(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return (dr * dr) + (dg * dg) + (db * db) + (da * da);
    }
}
