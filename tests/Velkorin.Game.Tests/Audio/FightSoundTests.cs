/*
 * Plays one whole fight in a headless game and counts the sounds that reached a recording sink.
 * The level is launched and started with the Enter key, the player's army is brought against the
 * only enemy army, and frames are stepped until the level is won. The drum loop is measured during
 * the battle and again after it, because a loop has a level and not a count.
 */
using Velkorin.Audio;
using Velkorin.Engine.Audio;
using Velkorin.Engine.Input;
using Velkorin.Game.Tests.Armies;
using Velkorin.Game.Tests.Levels;

namespace Velkorin.Game.Tests.Audio;

[Collection(ArmyDeathCollection.Name)]
public sealed class FightSoundTests
{
    [Fact]
    public void A_won_fight_is_heard_shot_by_shot_with_its_sting_hits_falls_drums_and_the_win_stinger()
    {
        var game = new LevelFlowGame(_ => [(UnitType.Pistol, 2, new System.Numerics.Vector3(25, 0, 25))]);
        game.WaitForLaunch("Level1");
        game.World.CreateObject("Level Sounds").Add(new LevelSounds());
        game.Press(KeyCode.Enter);
        var audio = game.World.RequireSystem<AudioSystem>();
        var bank = GameSoundBank.Of(game.World)!;
        var sink = (RecordingAudioSink)audio.Output;

        game.FightWith(game.Enemies()[0], "Battle", seconds: 2f);
        game.Host.RunFor(0.5f);
        var drumsInBattle = audio.LoopLevel(bank[GameLoop.BattleDrums]);
        // The cap of 1200 frames makes a fight that never ends fail the state check below instead
        // of hanging.
        for (var i = 0; i < 1200 && game.State != "Win"; i++)
        {
            game.Host.Step();
        }

        Assert.Equal("Win", game.State);
        game.Host.Step();
        Assert.Equal(1, sink.CountOf(nameof(GameSound.FightStart)));
        Assert.True(sink.CountOf(nameof(GameSound.PistolShot)) > 1);
        Assert.True(sink.CountOf(nameof(GameSound.ShotgunShot)) >= 1);
        Assert.True(sink.CountOf(nameof(GameSound.Hit)) >= 1);
        // Two falls match the two pistol soldiers placed in the level.
        Assert.Equal(2, sink.CountOf(nameof(GameSound.Fall)));
        Assert.Equal(1, sink.CountOf(nameof(GameSound.Win)));
        Assert.True(drumsInBattle > 0.2f, $"drums at {drumsInBattle} during the battle");
        Assert.All(sink.Played, p => Assert.InRange(p.Volume, 0.005f, 1f));

        // Once the shooting is over the drums fade out again.
        game.Host.RunFor(6f);
        Assert.True(audio.LoopLevel(bank[GameLoop.BattleDrums]) < 0.05f);
    }
}
