using System.Numerics;

namespace Velkorin.Autopilot;

/// <summary>
/// The autopilot's choices. Walking into an army starts a fight and no enemy ever starts one, so the rule is: touch
/// only what can be beaten, keep away from the rest, and hide in tall grass when a stronger army comes close. Among
/// the safe targets it takes the nearest worth having, weaker armies before strays. Cheap: one pass over what is on
/// view, no allocation.
/// </summary>
public sealed class AutopilotBrain
{
    /// <summary>How much stronger (health × damage) the own army must be before it walks into a fight.</summary>
    public const float WinMargin = 1.35f;

    /// <summary>Gap between the borders at which a stronger army that can see is run from.</summary>
    public const float AlertGap = 7f;

    /// <summary>Gap at which a stronger army too big to see anything is stepped around.</summary>
    public const float BlindAlertGap = 2.5f;

    /// <summary>From this border radius on an army's view is closed, so it never chases.</summary>
    public const float BlindBorderRadius = 4.5f;

    /// <summary>Gap at which an army hidden in grass still steps away from a stronger army coming its way.</summary>
    public const float HiddenDodgeGap = 5f;

    /// <summary>
    /// How much stronger the own army must be to fight while strays are still to be had: a fight won by a narrow
    /// margin costs most of the army, while strays cost nothing.
    /// </summary>
    public const float ComfortableMargin = 3f;

    /// <summary>Room kept between a target and any stronger army.</summary>
    public const float SafetyRoom = 2.5f;

    /// <summary>Distance within which an explored place counts as visited.</summary>
    public const float VisitedDistance = 3f;

    /// <summary>Strength ratio above which an army is fought when nothing safe is left to take.</summary>
    public const float FallbackRatio = 1.05f;

    /// <summary>
    /// Game seconds without a safe target, with one enemy left, after which the fallback ratio starts to fall: no enemy
    /// ever starts a fight and none grows once the strays are gone, so a stand-off with the last army lasts for ever
    /// unless it is risked.
    /// </summary>
    public const float Patience = 20f;

    /// <summary>
    /// The same with several enemies left, which may yet fight each other and leave a weakened winner: a narrow win now
    /// would leave the own army too weak for the rest.
    /// </summary>
    public const float PatienceWithSeveralLeft = 120f;

    /// <summary>Game seconds over which the fallback ratio then falls to <see cref="LowestGambleRatio"/>.</summary>
    public const float GambleRamp = 60f;

    /// <summary>The weakest odds it ever takes, after a long stand-off.</summary>
    public const float LowestGambleRatio = 0.75f;

    private int _exploreIndex;
    private float _stalledSince = float.NaN;

    /// <summary>True when walking into <paramref name="enemy"/> is expected to win by a clear margin.</summary>
    public static bool CanBeat(in SeenArmy self, in SeenArmy enemy) => self.Strength > WinMargin * enemy.Strength;

    /// <summary>Gap between two borders (negative when they overlap).</summary>
    public static float Gap(in SeenArmy a, in SeenArmy b) => FlatDistance(a.Position, b.Position) - a.BorderRadius - b.BorderRadius;

    /// <summary>The gap at which a stronger army is avoided: small for a blind one, which never chases.</summary>
    public static float AlertGapOf(in SeenArmy threat) => threat.BorderRadius >= BlindBorderRadius ? BlindAlertGap : AlertGap;

    /// <summary>Chooses what to do next.</summary>
    public AutopilotIntent Decide(AutopilotView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var self = view.Self;
        if (float.IsNaN(_stalledSince))
        {
            _stalledSince = view.Time;
        }

        var hasTarget = TryBestTarget(view, out var intent);
        if (hasTarget)
        {
            _stalledSince = view.Time;
        }

        // After a long stand-off the best odds on view are taken before any flight: the army it would run from is
        // then the one it means to fight.
        var stalled = view.Time - _stalledSince - (view.EnemiesLeft > 1 ? PatienceWithSeveralLeft - Patience : 0f);
        if (!hasTarget && stalled >= Patience && TryBestOdds(view, GambleRatio(stalled), out var gamble))
        {
            return new AutopilotIntent(AutopilotGoal.Attack, gamble);
        }

        // A stronger army close by: out of its reach first, into grass when some lies away from it.
        if (NearestThreat(view, out var threat, out var gap) && gap < AlertGapOf(threat))
        {
            // Hidden, it is out of a chaser's sight; only an army wandering straight into it must be dodged.
            if (view.SelfHidden && gap > HiddenDodgeGap)
            {
                return new AutopilotIntent(AutopilotGoal.Hold, self.Position);
            }

            var away = Away(self.Position, threat.Position);
            if (TryShelterAwayFrom(view, threat.Position, out var shelter))
            {
                return new AutopilotIntent(AutopilotGoal.Hide, shelter);
            }

            return new AutopilotIntent(AutopilotGoal.Flee, self.Position + (away * 12f));
        }

        if (hasTarget)
        {
            return intent;
        }

        // Nothing safe to take: the last army, not quite beaten by the margin, is still better fought than waited for.
        // With more left they may yet weaken each other, and a narrow win now leaves too little for the rest.
        if (view.EnemiesLeft <= 1 && TryBestOdds(view, FallbackRatio, out var target))
        {
            return new AutopilotIntent(AutopilotGoal.Attack, target);
        }

        if (view.Enemies.Count == 0 && view.Shelters.Count > 0)
        {
            // Every enemy left is hidden: go round the patches of grass, where they hide and from where they come out.
            var next = view.Shelters[_exploreIndex % view.Shelters.Count].Position;
            if (FlatDistance(self.Position, next) < VisitedDistance)
            {
                _exploreIndex++;
                next = view.Shelters[_exploreIndex % view.Shelters.Count].Position;
            }

            return new AutopilotIntent(AutopilotGoal.Explore, next);
        }

        return NearestShelter(view, out var hide)
            ? new AutopilotIntent(AutopilotGoal.Hide, hide)
            : new AutopilotIntent(AutopilotGoal.Hold, self.Position);
    }

    /// <summary>The ratio of strengths it fights at after <paramref name="stalledSeconds"/> without a safe target.</summary>
    public static float GambleRatio(float stalledSeconds)
    {
        var t = Math.Clamp((stalledSeconds - Patience) / GambleRamp, 0f, 1f);
        return FallbackRatio + ((LowestGambleRatio - FallbackRatio) * t);
    }

    // The army on view (or last seen going into grass) with the best ratio of own strength to its strength, when
    // that ratio is above the one given.
    private static bool TryBestOdds(AutopilotView view, float above, out Vector3 target)
    {
        var self = view.Self;
        var bestRatio = above;
        target = Vector3.Zero;
        var found = false;
        for (var i = 0; i < view.Enemies.Count + view.Hidden.Count; i++)
        {
            var enemy = i < view.Enemies.Count ? view.Enemies[i] : view.Hidden[i - view.Enemies.Count];
            var ratio = self.Strength / MathF.Max(enemy.Strength, 1e-3f);
            if (ratio > bestRatio)
            {
                bestRatio = ratio;
                target = enemy.Position;
                found = true;
            }
        }

        return found;
    }

    /// <summary>True when <paramref name="point"/> lies within reach of a stronger army.</summary>
    public static bool IsNearThreat(AutopilotView view, Vector3 point, float room)
    {
        ArgumentNullException.ThrowIfNull(view);
        var self = view.Self;
        for (var i = 0; i < view.Enemies.Count; i++)
        {
            var enemy = view.Enemies[i];
            if (!CanBeat(self, enemy) && FlatDistance(point, enemy.Position) < enemy.BorderRadius + self.BorderRadius + room)
            {
                return true;
            }
        }

        return false;
    }

    private static bool TryBestTarget(AutopilotView view, out AutopilotIntent intent)
    {
        var self = view.Self;
        intent = default;
        var bestScore = 0f;
        var strays = HasSafeStray(view);
        for (var i = 0; i < view.Enemies.Count + view.Hidden.Count; i++)
        {
            var enemy = i < view.Enemies.Count ? view.Enemies[i] : view.Hidden[i - view.Enemies.Count];
            if (!CanBeat(self, enemy) || (strays && self.Strength < ComfortableMargin * enemy.Strength))
            {
                continue;
            }

            // Beating an army is the way to win, so it is worth more than a stray at the same distance.
            var score = 4f / (MathF.Max(Gap(self, enemy), 0f) + 6f) * RouteFactor(view, enemy.Position);
            if (score > bestScore)
            {
                bestScore = score;
                intent = new AutopilotIntent(AutopilotGoal.Attack, enemy.Position);
            }
        }

        for (var i = 0; i < view.Strays.Count; i++)
        {
            var stray = view.Strays[i];
            if (IsNearThreat(view, stray, SafetyRoom))
            {
                continue;
            }

            var score = 1f / (FlatDistance(self.Position, stray) + 6f) * RouteFactor(view, stray);
            if (score > bestScore)
            {
                bestScore = score;
                intent = new AutopilotIntent(AutopilotGoal.Collect, stray);
            }
        }

        return bestScore > 0f;
    }

    private static bool HasSafeStray(AutopilotView view)
    {
        for (var i = 0; i < view.Strays.Count; i++)
        {
            if (!IsNearThreat(view, view.Strays[i], SafetyRoom))
            {
                return true;
            }
        }

        return false;
    }

    // A target whose straight route passes a stronger army is worth a quarter: the steering can go round, at a cost.
    private static float RouteFactor(AutopilotView view, Vector3 target)
    {
        var self = view.Self;
        for (var i = 0; i < view.Enemies.Count; i++)
        {
            var enemy = view.Enemies[i];
            if (!CanBeat(self, enemy)
                && SegmentDistance(self.Position, target, enemy.Position) < enemy.BorderRadius + self.BorderRadius + 1f)
            {
                return 0.25f;
            }
        }

        return 1f;
    }

    // The stronger army whose border is closest to its alert distance.
    private static bool NearestThreat(AutopilotView view, out SeenArmy threat, out float gap)
    {
        var self = view.Self;
        threat = default;
        gap = float.MaxValue;
        var mostUrgent = float.MaxValue;
        for (var i = 0; i < view.Enemies.Count; i++)
        {
            var enemy = view.Enemies[i];
            if (CanBeat(self, enemy))
            {
                continue;
            }

            var g = Gap(self, enemy);
            var urgency = g - AlertGapOf(enemy);
            if (urgency < mostUrgent)
            {
                mostUrgent = urgency;
                threat = enemy;
                gap = g;
            }
        }

        return mostUrgent < float.MaxValue;
    }

    // The nearest patch whose direction does not lead towards the threat (and which the threat does not stand in).
    private static bool TryShelterAwayFrom(AutopilotView view, Vector3 threatPosition, out Vector3 shelter)
    {
        var self = view.Self.Position;
        var away = Away(self, threatPosition);
        shelter = Vector3.Zero;
        var best = 30f;
        var found = false;
        for (var i = 0; i < view.Shelters.Count; i++)
        {
            var s = view.Shelters[i];
            var to = s.Position - self;
            to.Y = 0f;
            var d = to.Length();
            var leadsAway = d < s.Radius || Vector3.Dot(to / MathF.Max(d, 1e-4f), away) > 0.2f;
            if (leadsAway && d < best && FlatDistance(s.Position, threatPosition) > s.Radius + 2f)
            {
                best = d;
                shelter = s.Position;
                found = true;
            }
        }

        return found;
    }

    private static bool NearestShelter(AutopilotView view, out Vector3 shelter)
    {
        shelter = Vector3.Zero;
        var best = float.MaxValue;
        for (var i = 0; i < view.Shelters.Count; i++)
        {
            var d = FlatDistance(view.Self.Position, view.Shelters[i].Position);
            if (d < best)
            {
                best = d;
                shelter = view.Shelters[i].Position;
            }
        }

        return best < float.MaxValue;
    }

    /// <summary>The horizontal unit direction from <paramref name="from"/> away from <paramref name="threat"/>.</summary>
    public static Vector3 Away(Vector3 from, Vector3 threat)
    {
        var d = from - threat;
        d.Y = 0f;
        var length = d.Length();
        return length > 1e-4f ? d / length : Vector3.UnitX;
    }

    /// <summary>Distance on the ground plane.</summary>
    public static float FlatDistance(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    private static float SegmentDistance(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        var lengthSquared = ab.LengthSquared();
        var t = lengthSquared > 1e-6f ? Math.Clamp(Vector2.Dot(ap, ab) / lengthSquared, 0f, 1f) : 0f;
        return (ap - (ab * t)).Length();
    }
}
