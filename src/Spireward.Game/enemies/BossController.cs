using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Navigation;
using Spireward.Engine.Physics;

namespace Spireward.Game.Enemies;

/// <summary>
/// The boss of a boss floor: an <see cref="Enemy"/> on the "Boss" stat row with a boss health bar,
/// whose behaviour sequence is chosen by <see cref="bossName"/>.
/// </summary>
public class BossController : Enemy
{
    /// <summary>The behaviour names a boss can carry.</summary>
    public static readonly IReadOnlyList<string> BossNames = ["DemonSpirit", "Troll", "GolemRanged", "Dwarf", "Pig", "GiantSpikeGolem", "Queen"];

    /// <summary>Selects the behaviour sequence: one of <see cref="BossNames"/>; any other name starts none.</summary>
    public string bossName = "";

    /// <summary>The troll's skill object: its mesh is the warning marker, its child "Stalagmites" bursts out.</summary>
    public SceneObject? trollSkill;

    /// <summary>The dwarf's ground-slam template.</summary>
    public SceneObject? dwarfSkill;

    /// <summary>The ranged golem's projectile template.</summary>
    public SceneObject? projectileTemplate;

    /// <summary>Muzzles of the ranged golem (entries 0 and 1).</summary>
    public Transform[] projectileSpawnPoint = [];

    public NavAgent? m_Agent;

    public Animator? m_Animation;

    /// <summary>The agent's speed at start, restored after stops.</summary>
    public float speed;

    /// <summary>A half-second wait reused by the behaviour sequences.</summary>
    public WaitSeconds? sleep;

    protected override void OnCreate() => sleep = Wait.Seconds(0.5f);

    protected override void Start()
    {
        m_Agent = GetComponent<NavAgent>();
        m_Animation = GetComponent<Animator>();
        speed = m_Agent?.Speed ?? 0f;

        // The behaviour starts before the stats, so its first step runs with the asset's values.
        StartBehaviour();
        CalculateStats();
        StartSequence(SetHealthBar(true));
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Tag == "Player")
        {
            Hero()?.IGetDamage(attackDamage, "melee", SceneObject);
        }
    }

    /// <summary>Starts the behaviour sequence named by <see cref="bossName"/>. No behaviour is built yet, so every boss stands its ground.</summary>
    private void StartBehaviour()
    {
        if (!BossNames.Contains(bossName))
        {
            World.Log.Warning($"Boss '{Name}': no behaviour is called '{bossName}'.");
        }
    }
}
