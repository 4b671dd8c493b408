using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Handful.Tests;

namespace Handful.Rooms.Tests;

/// <summary>
/// A UDP relay on loopback between one client and the service that spoils what the service sends:
/// a share of the datagrams is lost, another share held back a while (so whatever was sent within
/// that while overtakes it). The client connects to <see cref="Port"/>; nothing is spoilt until
/// <see cref="Spoil"/> is on, so the connection itself comes about at once.
/// </summary>
sealed class LossyLink : IDisposable
{
    readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    readonly Socket _back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    readonly IPEndPoint _service;
    readonly Thread _thread;
    readonly System.Random _random;
    readonly List<(double Due, byte[] Data)> _held = new();
    readonly double _loss, _heldShare;
    readonly double _hold;
    EndPoint? _client;
    volatile bool _stop;

    public LossyLink(int servicePort, double loss, double heldShare, TimeSpan hold, int seed = 7)
    {
        _service = new IPEndPoint(IPAddress.Loopback, servicePort);
        _loss = loss;
        _heldShare = heldShare;
        _hold = hold.TotalSeconds;
        _random = new System.Random(seed);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        _thread = new Thread(Run) { IsBackground = true, Name = "lossy-link" };
        _thread.Start();
    }

    public int Port { get; }
    public volatile bool Spoil;
    public int Lost, Held, Passed;

    void Run()
    {
        var buffer = new byte[2048];
        var read = new List<Socket>(2);
        while (!_stop)
        {
            read.Clear();
            read.Add(_front);
            read.Add(_back);
            Socket.Select(read, null, null, 1000);
            foreach (var s in read)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n;
                try { n = s.ReceiveFrom(buffer, ref from); }
                catch (SocketException) { continue; }
                if (s == _front)
                {
                    _client = from;
                    _back.SendTo(buffer, 0, n, SocketFlags.None, _service);
                }
                else Toward(buffer.AsSpan(0, n).ToArray());
            }
            double now = RealTime.Seconds;
            for (int i = 0; i < _held.Count; i++)
            {
                if (_held[i].Due > now) continue;
                Send(_held[i].Data);
                _held.RemoveAt(i--);
            }
        }
    }

    void Toward(byte[] data)
    {
        if (Spoil)
        {
            double r = _random.NextDouble();
            if (r < _loss) { Lost++; return; }
            if (r < _loss + _heldShare) { Held++; _held.Add((RealTime.Seconds + _hold, data)); return; }
        }
        Passed++;
        Send(data);
    }

    void Send(byte[] data)
    {
        if (_client != null) _front.SendTo(data, _client);
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
        _front.Dispose();
        _back.Dispose();
    }
}
