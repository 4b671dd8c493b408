using Handful.Game.Online;
using Handful.Game.Records;
using Handful.Platform;

namespace Handful.Desktop.Host;

/// <summary>
/// The systems of the game's own layer that both of the executable's hosts (the window and the
/// headless run) give an engine before its first scene: the online session's room client options
/// from the host (the session itself is built the first time anything goes online, so a run that
/// never does has none), and the player's records and settings from the host's settings folder. The platform systems are listed in <c>Engine.Systems.cs</c>; the window
/// adds its renderer, fonts and sound device in <c>WindowRunner</c>.
/// </summary>
public static class GameComposition
{
    public static void Compose(Engine engine, HostOptions host)
    {
        OnlineSession.UseClientOptions(engine, host.RoomClient());
        PlayerRecords.Use(engine, host.SettingsFolder);
    }
}
