namespace Velkorin.Engine.Gpu;

/// <summary>The kernels a compute asset holds, in declaration order; a kernel's index is its place here.</summary>
internal sealed class ComputeAsset
{
    public ComputeAsset(string name, IReadOnlyList<KernelDescription> kernels)
    {
        Name = name;
        Kernels = kernels;
    }

    public string Name { get; }

    public IReadOnlyList<KernelDescription> Kernels { get; }

    /// <summary>Index of a kernel by name, or -1.</summary>
    public int IndexOf(string kernelName)
    {
        for (var i = 0; i < Kernels.Count; i++)
        {
            if (string.Equals(Kernels[i].Name, kernelName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
