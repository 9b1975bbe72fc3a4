namespace Velkorin.Desktop.Gpu;

/// <summary>The GL side of a buffer: its storage and, for append buffers, the one-word counter buffer.</summary>
internal sealed class GlBufferObjects(uint buffer, uint counter, long size)
{
    public uint Buffer { get; } = buffer;

    public uint Counter { get; } = counter;

    /// <summary>Bytes of storage actually allocated.</summary>
    public long Size { get; } = size;
}

/// <summary>
/// The GL side of a render texture. <see cref="Texture"/> with <see cref="Framebuffer"/> is what shaders sample
/// and copies read. A multisampled texture also has <see cref="DrawFramebuffer"/> with multisampled colour and
/// depth, which is where raylib draws and which is resolved into the texture before every read.
/// </summary>
internal sealed class GlTextureObjects
{
    public uint Texture { get; init; }

    public uint Framebuffer { get; init; }

    public uint Depth { get; init; }

    public uint MultisampleFramebuffer { get; init; }

    public uint MultisampleColor { get; init; }

    public int Samples { get; init; } = 1;

    public int Width { get; init; }

    public int Height { get; init; }

    /// <summary>Where drawing goes: the multisampled framebuffer when there is one.</summary>
    public uint DrawFramebuffer => MultisampleFramebuffer != 0 ? MultisampleFramebuffer : Framebuffer;
}
