namespace Handful.Desktop.Cli;

/// <summary>What `handful` returns: 0 ran, 1 a content file is wrong, 2 the command line is wrong, 3 a service could not start, 4 an online run ended outside a room.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int ContentError = 1;
    public const int UsageError = 2;
    public const int ServiceError = 3;
    public const int OnlineError = 4;
}
