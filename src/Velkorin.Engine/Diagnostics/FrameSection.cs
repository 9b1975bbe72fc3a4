namespace Velkorin.Engine.Diagnostics;

/// <summary>The parts of one world frame that the <see cref="FrameProfile"/> times, in the order a frame runs them.</summary>
public enum FrameSection
{
    /// <summary>The clock's advance and the start hooks of components enabled since the last frame.</summary>
    Starts,

    /// <summary>Systems of the physics phase.</summary>
    Physics,

    /// <summary>Systems of the particles phase.</summary>
    Particles,

    /// <summary>The frame ticks.</summary>
    Ticks,

    /// <summary>The timed routines.</summary>
    Routines,

    /// <summary>Systems of the navigation phase.</summary>
    Navigation,

    /// <summary>The late frame ticks.</summary>
    LateTicks,

    /// <summary>Systems of the presentation phase.</summary>
    Presentation,

    /// <summary>Destruction of what was destroyed during the frame.</summary>
    Destruction,

    /// <summary>Scene loads asked for during the frame.</summary>
    Loads,

    /// <summary>The write of the key-value store when an entry changed.</summary>
    Store,

    /// <summary>The whole frame.</summary>
    Frame,
}
