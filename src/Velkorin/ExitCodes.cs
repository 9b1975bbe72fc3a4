/*
 * Names the results the process ends with; the help text in CommandLine repeats their numbers.
 */
namespace Velkorin.App;

/// <summary>The program's exit codes.</summary>
internal static class ExitCodes
{
    public const int Success = 0;
    public const int BadOptions = 1;
    public const int NoDisplay = 2;
    public const int BadContent = 3;
    public const int DataFolderUnusable = 4;
}
