using Velkorin.Engine.Audio;
using Velkorin.Engine.Core;

namespace Velkorin.Audio;

/// <summary>
/// The game's sounds, made in code when the world is made and registered with its audio system. Components find the
/// bank through the world and play by <see cref="GameSound"/>.
/// </summary>
public sealed class GameSoundBank : WorldSystem
{
    // The clips are the same for every world of the process: made once and shared (never written). Each is made on a
    // worker of its own, the long loops first, so the first bank waits for the longest clip rather than for their sum.
    private static readonly Lazy<(Task<SoundClip>[] Effects, Task<SoundClip>[] Loops)> Clips = new(static () =>
    {
        var loops = Array.ConvertAll(Enum.GetValues<GameLoop>(), static l => Task.Run(() => MakeClip(l)));
        return (Array.ConvertAll(Enum.GetValues<GameSound>(), static s => Task.Run(() => MakeClip(s))), loops);
    });

    private readonly SoundId[] _effects = new SoundId[Enum.GetValues<GameSound>().Length];
    private readonly SoundId[] _loops = new SoundId[Enum.GetValues<GameLoop>().Length];

    /// <summary>Makes every sound and registers it with the audio system.</summary>
    public GameSoundBank(AudioSystem audio)
    {
        Audio = audio ?? throw new ArgumentNullException(nameof(audio));
        var (effects, loops) = Clips.Value;
        foreach (var sound in Enum.GetValues<GameSound>())
        {
            _effects[(int)sound] = audio.Register(effects[(int)sound].GetAwaiter().GetResult(), RulesOf(sound));
        }

        foreach (var loop in Enum.GetValues<GameLoop>())
        {
            _loops[(int)loop] = audio.RegisterLoop(loops[(int)loop].GetAwaiter().GetResult());
        }
    }

    /// <summary>
    /// Starts making the clips on worker threads without waiting for them, so that what the program does before it
    /// makes its world (reading the level files, the settings) overlaps with them.
    /// </summary>
    public static void StartMakingClips() => _ = Clips.Value;

    /// <inheritdoc/>
    public override SystemPhase Phase => SystemPhase.None;

    /// <summary>The audio system the sounds play through.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The bank of a world, or null when it has none (a test world without sound).</summary>
    public static GameSoundBank? Of(World world) => world.GetSystem<GameSoundBank>();

    /// <summary>The id of an effect.</summary>
    public SoundId this[GameSound sound] => _effects[(int)sound];

    /// <summary>The id of a loop.</summary>
    public SoundId this[GameLoop loop] => _loops[(int)loop];

    /// <summary>The shot of a weapon class.</summary>
    public static GameSound ShotOf(UnitType type) => (GameSound)(int)type;

    /// <summary>Makes an effect's clip.</summary>
    public static SoundClip MakeClip(GameSound sound) => new(sound.ToString(), SoundRecipes.SampleRate, SoundRecipes.Make(sound));

    /// <summary>Makes a loop's clip.</summary>
    public static SoundClip MakeClip(GameLoop loop) => new(loop.ToString(), SoundRecipes.SampleRate, SoundRecipes.Make(loop));

    /// <summary>The length an effect is made with, in seconds.</summary>
    public static float LengthOf(GameSound sound) => SoundRecipes.LengthOf(sound);

    /// <summary>The length a loop is made with, in seconds.</summary>
    public static float LengthOf(GameLoop loop) => SoundRecipes.LengthOf(loop);

    /// <summary>
    /// How often each effect may sound. Fast weapons get short gaps and several voices so that they still rattle;
    /// heavy ones get longer gaps so that a row of rocket launchers does not turn into one long blast.
    /// </summary>
    public static SoundRules RulesOf(GameSound sound) => sound switch
    {
        GameSound.PistolShot => new(0.07f, 4),
        GameSound.ShotgunShot => new(0.16f, 3),
        GameSound.MachineGunShot => new(0.05f, 4),
        GameSound.FlamethrowerShot => new(0.22f, 2),
        GameSound.RocketShot => new(0.35f, 2),
        GameSound.Hit => new(0.06f, 3),
        GameSound.Fall => new(0.09f, 3),
        GameSound.Join => new(0.08f, 3),
        GameSound.GrassCut => new(0.3f, 1),
        GameSound.Click => new(0.03f, 2),
        GameSound.FightStart => new(0.6f, 1),
        GameSound.Win or GameSound.Loss => new(1f, 1),
        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, null),
    };

    /// <summary>Hits taken by soldiers since the world was made; the battle music follows how fast it grows.</summary>
    public long HitCount { get; private set; }

    internal void NoteHit() => HitCount++;

    /// <summary>Asks for an effect at a world position.</summary>
    public void PlayAt(GameSound sound, System.Numerics.Vector3 position, float volume = 1f)
        => Audio.PlayAt(_effects[(int)sound], position, volume);

    /// <summary>Asks for an effect with no place in the world.</summary>
    public void PlayFlat(GameSound sound, float volume = 1f) => Audio.PlayFlat(_effects[(int)sound], volume);
}
