namespace Handful.Desktop.Cli;

/// <summary>What `handful` returns: 0 ran, 1 a content file is wrong, 2 the command line is wrong.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int ContentError = 1;
    public const int UsageError = 2;
}
