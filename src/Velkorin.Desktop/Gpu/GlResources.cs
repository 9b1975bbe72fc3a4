namespace Velkorin.Desktop.Gpu;

/// <summary>The GL side of a buffer: its storage and, for append buffers, the one-word counter buffer.</summary>
internal sealed class GlBufferObjects(uint buffer, uint counter)
{
    public uint Buffer { get; } = buffer;

    public uint Counter { get; } = counter;
}

/// <summary>The GL side of a render texture: colour texture, framebuffer and optional depth renderbuffer.</summary>
internal sealed class GlTextureObjects(uint texture, uint framebuffer, uint depth)
{
    public uint Texture { get; } = texture;

    public uint Framebuffer { get; } = framebuffer;

    public uint Depth { get; } = depth;
}
