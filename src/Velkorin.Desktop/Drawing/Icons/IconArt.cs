using System.Numerics;
using Raylib_cs;

namespace Velkorin.Desktop.Drawing.Icons;

/// <summary>
/// The pictures behind the icon indexes, painted in code. Each has a silhouette and a main colour of its own so
/// they tell apart at 20 pixels; the dark rim is added afterwards by <see cref="IconOutline"/>.
/// </summary>
internal static class IconArt
{
    private static readonly Color HeartRed = new(222, 38, 52, 255);
    private static readonly Color HeartShine = new(255, 150, 160, 255);
    private static readonly Color BoltYellow = new(255, 212, 36, 255);
    private static readonly Color BoltLight = new(255, 244, 170, 255);
    private static readonly Color Steel = new(178, 186, 198, 255);
    private static readonly Color DarkSteel = new(86, 90, 100, 255);
    private static readonly Color Wood = new(160, 98, 48, 255);
    private static readonly Color Olive = new(104, 124, 58, 255);
    private static readonly Color Brass = new(240, 196, 60, 255);
    private static readonly Color FlameOrange = new(248, 118, 24, 255);
    private static readonly Color FlameYellow = new(255, 222, 80, 255);
    private static readonly Color RocketWhite = new(236, 236, 240, 255);
    private static readonly Color RocketRed = new(214, 44, 36, 255);
    private static readonly Color GrassGreen = new(70, 176, 60, 255);
    private static readonly Color GrassLight = new(140, 214, 90, 255);
    private static readonly Color QuestionGrey = new(176, 178, 184, 255);
    private static readonly Color AlarmRed = new(236, 36, 36, 255);
    private static readonly Color DangerRed = new(196, 28, 36, 255);
    private static readonly Color PreyGreen = new(46, 168, 84, 255);
    private static readonly Color Mark = new(250, 250, 250, 255);

    public static void Heart(IconCanvas c)
    {
        c.Circle(0.33f, 0.38f, 0.2f, HeartRed);
        c.Circle(0.67f, 0.38f, 0.2f, HeartRed);
        c.Triangle(V(0.14f, 0.45f), V(0.86f, 0.45f), V(0.5f, 0.88f), HeartRed);
        c.Box(0.33f, 0.3f, 0.67f, 0.5f, HeartRed);
        c.Circle(0.29f, 0.32f, 0.06f, HeartShine);
    }

    /// <summary>An army's power: a lightning bolt.</summary>
    public static void Power(IconCanvas c)
    {
        c.Triangle(V(0.64f, 0.05f), V(0.2f, 0.57f), V(0.58f, 0.5f), BoltYellow);
        c.Triangle(V(0.42f, 0.45f), V(0.82f, 0.41f), V(0.34f, 0.95f), BoltYellow);
        c.Triangle(V(0.56f, 0.17f), V(0.34f, 0.47f), V(0.5f, 0.45f), BoltLight);
    }

    /// <summary>Short, compact, steel with a dark grip.</summary>
    public static void Pistol(IconCanvas c)
    {
        c.Box(0.2f, 0.28f, 0.82f, 0.47f, Steel);
        c.Box(0.76f, 0.31f, 0.84f, 0.38f, DarkSteel);
        c.Quad(V(0.24f, 0.45f), V(0.48f, 0.45f), V(0.42f, 0.84f), V(0.16f, 0.84f), DarkSteel);
        c.Line(V(0.48f, 0.47f), V(0.58f, 0.6f), 0.05f, DarkSteel);
        c.Line(V(0.58f, 0.6f), V(0.46f, 0.62f), 0.05f, DarkSteel);
    }

    /// <summary>Long steel barrel, wooden pump and stock.</summary>
    public static void Shotgun(IconCanvas c)
    {
        c.Box(0.36f, 0.36f, 0.96f, 0.45f, Steel);
        c.Box(0.56f, 0.44f, 0.8f, 0.54f, Wood);
        c.Box(0.28f, 0.33f, 0.44f, 0.52f, DarkSteel);
        c.Quad(V(0.3f, 0.34f), V(0.3f, 0.52f), V(0.04f, 0.66f), V(0.04f, 0.44f), Wood);
    }

    /// <summary>Bulky olive body, belt of brass rounds, bipod.</summary>
    public static void MachineGun(IconCanvas c)
    {
        c.Box(0.14f, 0.28f, 0.72f, 0.52f, Olive);
        c.Box(0.7f, 0.35f, 0.97f, 0.44f, DarkSteel);
        c.Box(0.02f, 0.3f, 0.16f, 0.5f, DarkSteel);
        c.Line(V(0.74f, 0.44f), V(0.66f, 0.84f), 0.05f, DarkSteel);
        c.Line(V(0.74f, 0.44f), V(0.86f, 0.84f), 0.05f, DarkSteel);
        for (var i = 0; i < 4; i++)
        {
            var y = 0.54f + (i * 0.1f);
            c.Box(0.26f - (i * 0.03f), y, 0.4f - (i * 0.03f), y + 0.07f, Brass);
        }
    }

    /// <summary>The flamethrower: a flame.</summary>
    public static void Flame(IconCanvas c)
    {
        c.Circle(0.5f, 0.64f, 0.27f, FlameOrange);
        c.Triangle(V(0.24f, 0.58f), V(0.76f, 0.58f), V(0.6f, 0.04f), FlameOrange);
        c.Triangle(V(0.26f, 0.62f), V(0.4f, 0.5f), V(0.22f, 0.3f), FlameOrange);
        c.Circle(0.5f, 0.72f, 0.15f, FlameYellow);
        c.Triangle(V(0.36f, 0.7f), V(0.64f, 0.7f), V(0.54f, 0.34f), FlameYellow);
    }

    /// <summary>The rocket launcher: a rocket flying up and to the right.</summary>
    public static void Rocket(IconCanvas c)
    {
        var axis = Vector2.Normalize(new Vector2(1f, -1f));
        var across = new Vector2(-axis.Y, axis.X);
        var centre = new Vector2(0.5f, 0.5f);
        Vector2 P(float along, float side) => centre + (axis * along) + (across * side);

        c.Triangle(P(-0.3f, 0.05f), P(-0.3f, -0.05f), P(-0.48f, 0f), FlameOrange);
        c.Triangle(P(-0.3f, 0.09f), P(-0.08f, 0.09f), P(-0.36f, 0.24f), RocketRed);
        c.Triangle(P(-0.3f, -0.09f), P(-0.08f, -0.09f), P(-0.36f, -0.24f), RocketRed);
        c.Quad(P(-0.3f, -0.1f), P(0.18f, -0.1f), P(0.18f, 0.1f), P(-0.3f, 0.1f), RocketWhite);
        c.Triangle(P(0.18f, -0.1f), P(0.42f, 0f), P(0.18f, 0.1f), RocketRed);
    }

    /// <summary>Hidden in a shelter: a tuft of grass.</summary>
    public static void Hidden(IconCanvas c)
    {
        c.Triangle(V(0.12f, 0.88f), V(0.3f, 0.88f), V(0.08f, 0.3f), GrassGreen);
        c.Triangle(V(0.26f, 0.88f), V(0.46f, 0.88f), V(0.3f, 0.12f), GrassLight);
        c.Triangle(V(0.4f, 0.88f), V(0.62f, 0.88f), V(0.52f, 0.06f), GrassGreen);
        c.Triangle(V(0.56f, 0.88f), V(0.76f, 0.88f), V(0.74f, 0.18f), GrassLight);
        c.Triangle(V(0.7f, 0.88f), V(0.9f, 0.88f), V(0.94f, 0.36f), GrassGreen);
        c.Box(0.1f, 0.8f, 0.9f, 0.9f, GrassGreen);
    }

    /// <summary>The chase was lost: a grey question mark.</summary>
    public static void ChaseLost(IconCanvas c)
    {
        c.Circle(0.5f, 0.33f, 0.24f, QuestionGrey);
        c.Circle(0.5f, 0.33f, 0.11f, IconCanvas.Erase);
        c.Box(0.24f, 0.33f, 0.5f, 0.6f, IconCanvas.Erase);
        c.Box(0.43f, 0.46f, 0.57f, 0.7f, QuestionGrey);
        c.Circle(0.5f, 0.84f, 0.08f, QuestionGrey);
    }

    /// <summary>Chasing: a red exclamation mark.</summary>
    public static void Chasing(IconCanvas c)
    {
        c.Circle(0.5f, 0.16f, 0.1f, AlarmRed);
        c.Quad(V(0.4f, 0.16f), V(0.6f, 0.16f), V(0.55f, 0.66f), V(0.45f, 0.66f), AlarmRed);
        c.Circle(0.5f, 0.83f, 0.085f, AlarmRed);
    }

    /// <summary>An enemy at least as strong as the player, off screen: a red disc with two chevrons pointing up.</summary>
    public static void StrongArmy(IconCanvas c)
    {
        c.Circle(0.5f, 0.5f, 0.44f, DangerRed);
        Chevron(c, 0.36f, up: true);
        Chevron(c, 0.58f, up: true);
    }

    /// <summary>An enemy weaker than the player, off screen: a green disc with one chevron pointing down.</summary>
    public static void WeakArmy(IconCanvas c)
    {
        c.Circle(0.5f, 0.5f, 0.44f, PreyGreen);
        Chevron(c, 0.44f, up: false);
    }

    private static void Chevron(IconCanvas c, float y, bool up)
    {
        var tip = up ? y : y + 0.16f;
        var foot = up ? y + 0.16f : y;
        c.Line(V(0.28f, foot), V(0.5f, tip), 0.09f, Mark);
        c.Line(V(0.5f, tip), V(0.72f, foot), 0.09f, Mark);
    }

    private static Vector2 V(float x, float y) => new(x, y);
}
