using Spireward.Engine;
using Spireward.Engine.Animation;
using Spireward.Engine.Navigation;

namespace Spireward.Game.Enemies;

/// <summary>
/// The boss of a boss floor: an <see cref="Enemy"/> on the "Boss" stat row with a boss health bar,
/// whose behaviour sequence is chosen by <see cref="bossName"/>.
/// </summary>
public class BossController : Enemy
{
    /// <summary>Selects the behaviour sequence: "DemonSpirit", "Troll", "GolemRanged", "Dwarf", "Pig", "GiantSpikeGolem" or "Queen".</summary>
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
        CalculateStats();
        StartSequence(SetHealthBar(true));
    }
}
