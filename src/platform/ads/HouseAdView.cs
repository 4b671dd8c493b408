namespace Handful.Platform.Ads;

/// <summary>
/// A shown interstitial on screen: one of the publisher's apps over the whole game, with a
/// close button that appears after a short countdown. Game time stands still while it shows;
/// clicking the ad opens the app's store page. It is drawn from OnGUI, after the scene's widgets,
/// and as a full-screen widget and pointer overlay it keeps presses from what lies beneath.
/// </summary>
public sealed partial class HouseAdView : Widget, IPointerOverlay
{
    internal InterstitialAd? Ad;
    HouseAd _creative = new();
    float _remaining;
    float _savedTimeScale = 1f;
    CursorLockMode _savedLock;
    bool _savedCursorVisible = true;
    bool _paused;
    bool _finished;

    public HouseAdView()
    {
        // a widget over the whole screen, added last: the interface's hit test finds it above the menu
        anchor = Anchor.StretchAll;
        raycastTarget = true;
    }

    public HouseAd creative => _creative;

    /// <summary>Real seconds until the close button appears.</summary>
    public float SecondsUntilClose => MathF.Max(0f, _remaining);

    public bool CanClose => _remaining <= 0f;

    /// <summary>The overlay on screen in an engine, or none.</summary>
    public static HouseAdView? Showing(Engine engine)
    {
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var v = roots[i].GetComponent<HouseAdView>();
            if (v != null && !v._finished) return v;
        }
        return null;
    }

    internal void Begin(InterstitialAd ad, HouseAd houseAd, float countdown)
    {
        Ad = ad;
        _creative = houseAd;
        _remaining = countdown;
        _runs = ToRuns(HouseAdPicture.Paint(houseAd, PictureColumns, PictureRows));
        _savedTimeScale = Time.timeScale;
        Time.timeScale = 0f;
        // the ad takes the pointer: a locked pointer could not reach its buttons
        _savedLock = Cursor.lockState;
        _savedCursorVisible = Cursor.visible;
        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;
        // presses on the ad must not reach the scene or the on-screen controls below it
        Input.State.pointerArbiter.Take(this, PointerArbiter.AdPriority);
        _paused = true;
    }

    /// <summary>The ad covers the whole screen: every press is its own.</summary>
    public bool ClaimsPointer(Vector2 position) => !_finished;

    public override void Update()
    {
        if (_finished) return;
        if (_remaining > 0f) _remaining -= Time.unscaledDeltaTime;
        if (CanClose && Input.GetKeyDown(KeyCode.Escape)) { Close(); return; }
        if (!Input.GetMouseButtonDown(0)) return;
        var p = Input.State.pointerPosition;
        var at = new Vector2(p.X, Screen.height - p.Y); // pointer is bottom-left based; the layout top-left
        var layout = new HouseAdLayout(Screen.width, Screen.height);
        if (layout.close.Contains(at)) { if (CanClose) Close(); }
        else if (layout.card.Contains(at)) ClickThrough();
    }

    /// <summary>Closes the ad once the countdown has run out; earlier it does nothing.</summary>
    public void Close()
    {
        if (!CanClose) return;
        Finish(notify: true);
    }

    /// <summary>Opens the advertised app's store page; the ad stays up.</summary>
    public void ClickThrough()
    {
        if (_finished) return;
        if (Application.OpenURL(_creative.storeUrl)) Ad?.NotifyLeftApplication();
    }

    /// <summary>Takes the ad off without a closed event (the ad was destroyed).</summary>
    internal void Dismiss() => Finish(notify: false);

    void Finish(bool notify)
    {
        if (_finished) return;
        _finished = true;
        Resume();
        if (notify) Ad?.NotifyClosed();
        Destroy(gameObject);
    }

    void Resume()
    {
        if (!_paused) return;
        _paused = false;
        Time.timeScale = _savedTimeScale;
        Cursor.lockState = _savedLock;
        Cursor.visible = _savedCursorVisible;
        Input.State.pointerArbiter.Give(this);
    }

    public override void OnDestroy()
    {
        // taken away by other means (the engine shutting down): never leave the game frozen
        if (_finished) return;
        _finished = true;
        Resume();
        Ad?.NotifyClosed();
    }
}
