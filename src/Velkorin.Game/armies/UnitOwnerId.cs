namespace Velkorin;

/// <summary>Who owns a soldier or an army. Armies are told apart by this id; a stray soldier has <see cref="NoOwner"/>.</summary>
public enum UnitOwnerId
{
    NoOwner = 0,
    Player = 1,
    Enemy1 = 2,
    Enemy2 = 3,
    Enemy3 = 4,
    Enemy4 = 5,
    Enemy5 = 6,
    Enemy6 = 7,
    Enemy7 = 8,
    Enemy8 = 9,
    Enemy9 = 10,
    Enemy10 = 11,
    Boss1 = 12,
    Boss2 = 13,
    Boss3 = 14,
    Boss4 = 15,
    Boss5 = 16,
}
