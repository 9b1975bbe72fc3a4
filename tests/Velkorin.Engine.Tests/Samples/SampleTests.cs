using System.Reflection;

namespace Velkorin.Engine.Tests.Samples;

/// <summary>The engine's samples run to their end and succeed, so a change that breaks what one shows fails here.</summary>
[Collection(ConsoleCapture.Name)]
public sealed class SampleTests
{
    [Theory]
    [InlineData("Navigation", "Arrived after")]
    [InlineData("Routines", "routines still scheduled: 0")]
    [InlineData("Physics", "Asleep after")]
    [InlineData("Particles", "At the end: 0 particles alive.")]
    public void A_sample_runs_headless_to_its_end_and_succeeds(string sample, string closingWords)
    {
        var main = Assembly.Load(sample + "Sample").EntryPoint!;
        var output = new StringWriter();
        var console = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            code = (int)main.Invoke(null, [Array.Empty<string>()])!;
        }
        finally
        {
            Console.SetOut(console);
        }

        Assert.True(code == 0, $"{sample} exited with {code}:\n{output}");
        Assert.Contains(closingWords, output.ToString());
    }
}

/// <summary>Tests that swap the console's writer run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCapture
{
    public const string Name = "Console capture";
}
