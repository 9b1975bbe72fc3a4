namespace Velkorin;

/// <summary>
/// The weapon class of a soldier. Lower numbers are shot first in a fight; the number plus one is the weapon icon
/// on a soldier's status display.
/// </summary>
public enum UnitType
{
    Pistol = 0,
    Shotgun = 1,
    MachineGun = 2,
    Flamethrower = 3,
    RocketLauncher = 4,
}
