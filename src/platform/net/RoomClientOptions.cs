namespace Handful.Platform.Net;

public sealed class RoomClientOptions
{
    /// <summary>How long a silent service is waited for before the connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>The time the client's own timeouts keep to (a test gives a clock of its own).</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>
    /// No network threads of its own: <see cref="RoomClient.Service"/> receives, sends and keeps
    /// the connection alive. Used where many clients share a few threads (load runs).
    /// </summary>
    public bool ManualMode { get; set; }

    /// <summary>Start a service in this process when the configured loopback one does not answer.</summary>
    public bool StartLocalServiceWhenAbsent { get; set; } = true;

    /// <summary>The local address the client sends from; null lets the system choose (a machine with several addresses may pick one).</summary>
    public System.Net.IPAddress? BindAddress { get; set; }

    /// <summary>The settings <see cref="RoomClient.ConnectUsingSettings"/> uses unless the client's own <see cref="RoomClient.Settings"/> are set.</summary>
    public RoomServiceSettings Settings { get; set; } = new();

    /// <summary>
    /// Starts a room service inside this process on the given loopback port and says whether one
    /// now listens there (the game's host gives one, so two windows on one machine meet with no
    /// set-up); without it a silent loopback service is only reported.
    /// </summary>
    public Func<int, bool>? LocalServiceStarter { get; set; }

    /// <summary>A layer over the raw packets (tests put loss and reordering here).</summary>
    internal LiteNetLib.Layers.PacketLayerBase? PacketLayer { get; set; }
}
