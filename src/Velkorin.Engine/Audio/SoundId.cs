namespace Velkorin.Engine.Audio;

/// <summary>A sound registered with an <see cref="AudioSystem"/>; its value indexes the system's clips.</summary>
public readonly record struct SoundId(int Value);

/// <summary>Which volume a sound follows.</summary>
public enum SoundChannel
{
    /// <summary>Effects: shots, hits, clicks and stingers.</summary>
    Effects,

    /// <summary>Music and the ambient bed.</summary>
    Music,
}

/// <summary>How often a sound may sound: the gap between two starts and how many copies may overlap.</summary>
/// <param name="Cooldown">Real seconds after a start during which the same sound does not start again.</param>
/// <param name="MaxVoices">Copies of the sound that may play at once.</param>
/// <param name="Channel">The volume it follows.</param>
public readonly record struct SoundRules(float Cooldown, int MaxVoices, SoundChannel Channel = SoundChannel.Effects);
