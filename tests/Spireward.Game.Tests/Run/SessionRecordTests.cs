/*
 * Pins down the stored form of a run: the field layout and defaults of HeroStats, and a
 * SessionData written and read back through BinaryRecords in memory. No world is needed, as both
 * tests work on plain records.
 */
using Spireward.Engine.Serialization;
using Spireward.Game.Hero;
using Spireward.Game.Run;

namespace Spireward.Game.Tests.Run;

public class SessionRecordTests
{
    [Fact]
    public void ANewStatsRecordHasAttackSpeedOneAndEveryOtherFieldZero()
    {
        var stats = new HeroStats();
        var fields = typeof(HeroStats).GetFields();
        // Adding or removing a public field changes this count, so the test must be updated along
        // with the record. The cast below also requires every field to be a float.
        Assert.Equal(42, fields.Length);
        Assert.All(fields, f => Assert.Equal(f.Name == "attackSpeed" ? 1f : 0f, (float)f.GetValue(stats)!));
        Assert.Equal("attackDamage", fields[0].Name);
        Assert.Equal("cachedMS", fields[^1].Name);
    }

    [Fact]
    public void TheRunFileKeepsStatsAbilitiesStacksAndFlags()
    {
        // Some fields are left unset on purpose: attackSpeed must come back as its default 1, and
        // respawned as false between two flags that are true.
        var run = new SessionData
        {
            chapter = 2,
            floor = 7,
            sessionGold = 340,
            bracerMat = 3,
            hero = "hero_archer",
            stats = new HeroStats { attackDamage = 120f, tempRageAD = 12f, maxHealth = 1000f, health = 640f },
            heroPowerups = [new Ability { idx = 7, name = "PIERCER", effect = AbilityEffect.IgnoreWall, effectValue = 20, stackable = true, maxStack = 3, currentStack = 2 }],
            clientKey = "0f8fad5b-d9cb-469f-a165-70867728950e",
            clear = true,
            chestClaimed = true,
        };

        using var stream = new MemoryStream();
        BinaryRecords.Write(stream, run);
        // Writing leaves the position at the end, so the stream is rewound before reading.
        stream.Position = 0;
        var back = BinaryRecords.Read<SessionData>(stream)!;

        Assert.Equal((2, 7, 340, 3, "hero_archer"), (back.chapter, back.floor, back.sessionGold, back.bracerMat, back.hero));
        Assert.Equal((120f, 12f, 640f, 1f), (back.stats.attackDamage, back.stats.tempRageAD, back.stats.health, back.stats.attackSpeed));
        var piercer = Assert.Single(back.heroPowerups);
        Assert.Equal((7, AbilityEffect.IgnoreWall, 2, 3), (piercer.idx, piercer.effect, piercer.currentStack, piercer.maxStack));
        Assert.Equal((true, false, true), (back.clear, back.respawned, back.chestClaimed));
        // ServerKey is the first 13 characters of the 36-character clientKey, so this shows the
        // key survived the round trip too.
        Assert.Equal("0f8fad5b-d9cb", back.ServerKey);
    }
}
