using Handful.Platform;

namespace Handful.Game.Online;

/// <summary>
/// What the menu and the in-room interface do beyond matchmaking: set the nickname from a field,
/// join a room by its name or code, let the master start the room's scene, leave, reconnect.
/// On start it tells <see cref="Flow"/> where the client already is (connected, in a room), since
/// those events came before this scene was loaded.
/// </summary>
public sealed class RoomControls : Behaviour
{
    public InputField? NicknameField;
    public InputField? CodeField;

    /// <summary>The menu's state machine, told the client's state on start.</summary>
    public StateMachine? Flow;

    /// <summary>Where Leave goes; empty stays in the scene.</summary>
    public string MenuScene = "";

    OnlineSession? Session => gameObject.engine == null ? null : OnlineSession.GetOrOpen(gameObject.engine);

    public override void Start()
    {
        var s = Session;
        if (s == null) return;
        if (NicknameField != null)
        {
            if (s.Client.NickName.Length > 0) NicknameField.text = s.Client.NickName;
            else ApplyNickname();
        }
        if (Flow == null) return;
        if (s.Client.InRoom) Flow.SendEvent(OnlineEvents.JoinedRoom);
        else if (s.Client.IsConnected) Flow.SendEvent(OnlineEvents.ConnectedToMaster);
    }

    public void ApplyNickname()
    {
        var s = Session;
        if (s == null || NicknameField == null) return;
        string nick = NicknameField.text.Trim();
        if (nick.Length == 0) return;
        s.Client.NickName = nick;
    }

    /// <summary>Joins the room named in <see cref="CodeField"/> (a private room's code, say).</summary>
    public void JoinByCode()
    {
        var s = Session;
        if (s == null) return;
        if (CodeField == null) { Log.MissingReference("RoomControls has no CodeField to read a room code from", this); return; }
        string code = CodeField.text.Trim();
        if (code.Length == 0) { Log.Warning("Join by code: type the room's code first.", this); return; }
        ApplyNickname();
        s.Client.JoinRoom(code);
    }

    /// <summary>The master takes the room into the scene of its kind; the others follow.</summary>
    public void LoadRoomScene()
    {
        var s = Session;
        if (s != null) s.LoadRoomScene();
    }

    public void LeaveRoom()
    {
        var s = Session;
        if (s != null && s.Client.InRoom) s.Client.LeaveRoom();
        if (MenuScene.Length > 0) SceneManager.LoadScene(MenuScene);
    }

    public void Reconnect()
    {
        var s = Session;
        if (s != null) s.Connect();
    }
}
