using System.Reflection;
using System.Text;

namespace Velkorin.Desktop.Gpu;

/// <summary>
/// The GLSL files embedded in this assembly under "Shaders/". A compute asset "X" is the set of files
/// "X.&lt;Kernel&gt;.comp" (kernels ordered by name); a material shader "Y" is "Y.vert" with "Y.frag". Any file
/// may pull in a shared ".glsl" file with a line <c>#include "Name.glsl"</c>.
/// </summary>
internal static class GlShaderSources
{
    private const string Prefix = "Shaders/";
    private static readonly Assembly Source = typeof(GlShaderSources).Assembly;
    private static readonly string[] Files = ListFiles();

    /// <summary>Kernel names of a compute asset, ordered; empty when there is no such asset.</summary>
    public static string[] KernelsOf(string assetName)
    {
        var start = assetName + ".";
        var kernels = new List<string>();
        foreach (var file in Files)
        {
            if (file.StartsWith(start, StringComparison.Ordinal) && file.EndsWith(".comp", StringComparison.Ordinal))
            {
                kernels.Add(file[start.Length..^".comp".Length]);
            }
        }

        kernels.Sort(StringComparer.Ordinal);
        return [.. kernels];
    }

    /// <summary>True when both stages of a material shader exist.</summary>
    public static bool HasMaterial(string shaderName) =>
        Array.IndexOf(Files, shaderName + ".vert") >= 0 && Array.IndexOf(Files, shaderName + ".frag") >= 0;

    /// <summary>Every asset name, for error messages.</summary>
    public static string Known() => string.Join(", ", Files);

    /// <summary>The text of a file with its includes expanded.</summary>
    public static string Read(string fileName) => Expand(fileName, 0);

    private static string Expand(string fileName, int depth)
    {
        if (depth > 8)
        {
            throw new InvalidOperationException($"Shader includes nest too deep at \"{fileName}\".");
        }

        using var stream = Source.GetManifestResourceStream(Prefix + fileName)
            ?? throw new FileNotFoundException($"No embedded shader file \"{fileName}\". Known: {Known()}.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = new StringBuilder();
        var lineNumber = 0;
        while (reader.ReadLine() is { } line)
        {
            lineNumber++;
            var trimmed = line.TrimStart();
            if (trimmed.StartsWith("#include", StringComparison.Ordinal))
            {
                var open = trimmed.IndexOf('"');
                var close = trimmed.LastIndexOf('"');
                if (open < 0 || close <= open)
                {
                    throw new InvalidOperationException($"{fileName}:{lineNumber}: an include needs a quoted file name.");
                }

                text.Append(Expand(trimmed[(open + 1)..close], depth + 1)).Append('\n');
            }
            else
            {
                text.Append(line).Append('\n');
            }
        }

        return text.ToString();
    }

    private static string[] ListFiles()
    {
        var names = new List<string>();
        foreach (var name in Source.GetManifestResourceNames())
        {
            if (name.StartsWith(Prefix, StringComparison.Ordinal))
            {
                names.Add(name[Prefix.Length..]);
            }
        }

        return [.. names];
    }
}
