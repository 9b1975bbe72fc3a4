using Velkorin.Engine.Core;

namespace Velkorin.Engine.Tests.Core;

/// <summary>
/// A system of a given phase that writes its name into a journal each time it runs. A world holds one system of a
/// type, so the tag type tells several journals apart.
/// </summary>
internal sealed class JournalSystem<TTag>(List<string> journal, SystemPhase phase, string name) : WorldSystem
{
    public override SystemPhase Phase => phase;

    public override void Run() => journal.Add(name);
}

/// <summary>Tags of journal systems.</summary>
internal static class Journal
{
    public sealed class A;

    public sealed class B;

    public sealed class C;

    public sealed class D;

    public sealed class E;
}
