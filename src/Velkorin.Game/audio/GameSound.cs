namespace Velkorin.Audio;

/// <summary>The game's effects; the first five are the shots of the weapon classes, in <see cref="UnitType"/> order.</summary>
public enum GameSound
{
    /// <summary>A pistol's crack.</summary>
    PistolShot,

    /// <summary>A shotgun's boom.</summary>
    ShotgunShot,

    /// <summary>One round of a machine gun's rattle.</summary>
    MachineGunShot,

    /// <summary>A flamethrower's roar.</summary>
    FlamethrowerShot,

    /// <summary>A rocket's whoosh and blast.</summary>
    RocketShot,

    /// <summary>A soldier is hit.</summary>
    Hit,

    /// <summary>A soldier falls.</summary>
    Fall,

    /// <summary>A stray joins an army.</summary>
    Join,

    /// <summary>Grass is cut around a fight.</summary>
    GrassCut,

    /// <summary>A button is pressed.</summary>
    Click,

    /// <summary>A fight starts.</summary>
    FightStart,

    /// <summary>The level is won.</summary>
    Win,

    /// <summary>The level is lost.</summary>
    Loss,
}

/// <summary>The game's loops.</summary>
public enum GameLoop
{
    /// <summary>Wind in the grass, always there, quiet.</summary>
    Ambient,

    /// <summary>The light music.</summary>
    Music,

    /// <summary>Drums that join the music in a battle, in time with it.</summary>
    BattleDrums,
}
