using System.Collections;
using System.Text.Json;
using Halvora.Engine;
using Halvora.Engine.Services;
using Halvora.Session;

namespace Halvora.Shell;

/// <summary>
/// The native side of the lobby page: loads it from the local web server, hands it the stored login, keeps the
/// session's copy of the player and the authorization header up to date, turns the page's messages into native
/// actions and refreshes the page when a table returns. One exists for the whole run. Message payloads carry
/// credentials and are never logged.
/// </summary>
public sealed class WebViewManager : SingletonComponent<WebViewManager>, Halvora.Table.ILobbyRefresher
{
    public const string NotLoadedText = "Web page is not load due to some internal error please try again?";
    public const string NotLoadedNullText = "Web page is not load due to some internal error and null please try again?";
    public const string CloseHeader = "Close Application?";
    public const string CloseText = "Are you sure you want to Close App?";
    public const float HandOverDelay = 0.1f;
    public const float RefreshGuardSeconds = 2f;

    /// <summary>The six permissions the page's actions walk through, in order.</summary>
    public static readonly IReadOnlyList<string> PagePermissions =
    [
        "android.permission.RECORD_AUDIO", "android.permission.CAMERA", "android.permission.WRITE_EXTERNAL_STORAGE",
        "android.permission.READ_EXTERNAL_STORAGE", "android.permission.READ_PHONE_STATE", "android.permission.QUERY_ALL_PACKAGES",
    ];

    public string url = "";
    public string uri = "";
    public Node? LoadingText_Obj;
    /// <summary>The table launcher installed by the lobby controller.</summary>
    public Action<bool, string>? action;
    public bool inputValue;

    /// <summary>The lobby's web view.</summary>
    public IWebView? WebView { get; private set; }

    /// <summary>Finds the loading overlay of the active scene (scene data); null when it has none.</summary>
    public Func<Node?>? FindLoadingOverlay;

    /// <summary>Finds the web view of the active scene when the reference was lost.</summary>
    public Func<IWebView?>? FindWebView;

    /// <summary>Places the web view over the game window ("the screen's size").</summary>
    public Action<IWebView>? FitToScreen;

    /// <summary>How long to wait for the browser engine before the "not loaded" dialog.</summary>
    public float EngineStartTimeout = 15f;

    private ShellServices _services = null!;
    private ShellServices S => _services;
    private IWebView? _subscribedTo;
    private IWebView? _initialisedFrom;
    private int _setupGeneration;
    private bool _backFromPage;
    private bool _askingToClose;
    private ScheduledCall? handOver;

    /// <summary>Page permission sequences started so far (each one walks the six permissions).</summary>
    public int PermissionSequences { get; private set; }

    protected override void OnSingletonAwake() => _services = ShellServices.From(RequireLoop);

    // ------------------------------------------------------------------ loading

    public void LoadIndex(string uri, IWebView? webView, Action? pCallback)
    {
        WebView = webView;
        LoadPage(ZqConstants.StreamAssetPath.index_html, uri, pCallback);
    }

    public void LoadPage(string pUrl, string uri, Action? pCallback)
    {
        this.uri = uri;
        var (host, port) = S.LocalServer?.Invoke() ?? ("127.0.0.1", 0);
        url = "http://" + host + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + pUrl;
        S.Log.Debug("web-page url is :- " + url);
        var view = WebView;
        if (view == null)
        {
            InitWebView();
            return;
        }
        view.Load(url);
        int generation = ++_setupGeneration;
        if (_initialisedFrom != null) _initialisedFrom.Initialised -= OnInitialised;
        _initialisedFrom = null;
        if (view.IsReady)
        {
            // The one view of the app is already up: what the engine's "initialised" event does, now.
            Invoke(() => { if (generation == _setupGeneration) OnInitialised(); }, 0f);
        }
        else
        {
            _initialisedFrom = view;
            view.Initialised += OnInitialised;
            Invoke(() =>
            {
                if (generation == _setupGeneration && WebView is { IsReady: false }) InitWebView();
            }, EngineStartTimeout);
        }
        // The view is shown when the page has loaded (below): a window mapped before its first paint flashes white.
    }

    /// <summary>The engine is up: set-up follows. The page itself was given once, in <see cref="LoadPage"/>; a
    /// second load here would fetch and run the lobby twice.</summary>
    private void OnInitialised()
    {
        if (_initialisedFrom != null) { _initialisedFrom.Initialised -= OnInitialised; _initialisedFrom = null; }
        if (WebView == null) return;
        InitWebView();
    }

    /// <summary>Set-up: events, then the data hand-over 0.1 s later.</summary>
    public void InitWebView()
    {
        var overlay = FindLoadingOverlay?.Invoke();
        if (overlay != null) LoadingText_Obj = overlay;
        var view = WebView;
        if (view != null && view.IsReady)
        {
            S.Log.Debug("Is Initialized Done.");
            Subscribe(view);
            handOver?.Cancel();
            handOver = Invoke(ReferashDataUrl, HandOverDelay);
            return;
        }
        if (view != null)
        {
            S.Alert?.ShowMessage("ALERT!", NotLoadedText, ok => { if (ok) InitWebView(); });
            return;
        }
        S.Alert?.ShowMessage("ALERT!", NotLoadedNullText, ok =>
        {
            if (!ok) return;
            WebView = FindWebView?.Invoke();
            InitWebView();
        });
    }

    private void Subscribe(IWebView view)
    {
        if (ReferenceEquals(_subscribedTo, view)) return;
        Unsubscribe();
        _subscribedTo = view;
        view.ConsoleMessage += OnConsole;
        view.MessagePosted += OnMessage;
        view.LoadProgress += OnLoadProgress;
        view.LoadFailed += OnLoadFailed;
        view.BackPressed += OnPageBackPressed;
    }

    private void Unsubscribe()
    {
        if (_subscribedTo is not { } v) return;
        v.ConsoleMessage -= OnConsole;
        v.MessagePosted -= OnMessage;
        v.LoadProgress -= OnLoadProgress;
        v.LoadFailed -= OnLoadFailed;
        v.BackPressed -= OnPageBackPressed;
        _subscribedTo = null;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (_initialisedFrom != null) _initialisedFrom.Initialised -= OnInitialised;
        base.OnDestroy();
    }

    private void OnConsole(string sender, string message) => S.Log.Debug("Console:- " + sender + " " + message);

    /// <summary>Data hand-over: the stored login as it is, with the access token first.</summary>
    public void ReferashDataUrl()
    {
        var data = ReadLoggedInData();
        if (string.IsNullOrEmpty(data)) return;
        LoginResponse login;
        try
        {
            // The stored text goes into a script: it must be one JSON record, nothing else.
            using (var doc = JsonDocument.Parse(data))
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the stored login is not a record");
            login = FieldJson.FromJson<LoginResponse>(data);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            S.Log.Error("The stored login is not readable; it was not handed to the page (" + e.GetType().Name + ")");
            return;
        }
        S.Session.tempLoginResponse = login;
        Run(HandOverToken(login));
        Run("_setDataInStore( 'userDetails', " + data + " )");
    }

    private static string HandOverToken(LoginResponse login) => "_setDataInStore( 'authToken', " + LoginTexts.AccessTokenRecord(login) + " )";

    private void OnLoadProgress(WebLoadEvent kind, string address)
    {
        if (kind != WebLoadEvent.Finished) return;
        if (WebView is { } view)
        {
            FitToScreen?.Invoke(view);
            view.Show();
        }
        LoadCookies();
    }

    /// <summary>The rewrite for the page: whitespace removed, <c>addCashTxnId</c> from <see cref="uri"/>, no fullName or gender.</summary>
    public void LoadCookies()
    {
        var text = ReadLoggedInData();
        text = text.Any(c => c != ' ') ? LoginTexts.RemoveWhitespace(text) : "";
        if (text.Length > 0)
        {
            try
            {
                var login = FieldJson.FromJson<LoginResponse>(text);
                S.Session.tempLoginResponse = login;
                login.addCashTxnId = uri;
                text = FieldJson.ToJson(login);
                S.Session.authHeader = LoginTexts.AuthorizationHeader(login);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                S.Log.Error("The stored login is not readable (" + e.GetType().Name + ")");
                S.Session.tempLoginResponse = null;
            }
        }
        try
        {
            if (S.Session.tempLoginResponse is { } current)
            {
                RunOrThrow(HandOverToken(current));
                RunOrThrow("_setDataInStore( 'userDetails', " + text + " )");
                RunOrThrow("navigateToDashboard( " + text + " )");
            }
            else RunOrThrow("_clearDataFromStore()");
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            S.Log.Debug("Page statements stopped: " + e.GetType().Name);
        }
    }

    private void OnLoadFailed(string address, string reason)
    {
        LoadingText_Obj?.SetActive(true);
        // the loading screen is in the game window, under the page's window: it shows only once the page goes
        WebView?.Hide();
        S.Log.Debug("Page Load Failed...");
    }

    // ------------------------------------------------------------------ page messages

    /// <summary>A text the page posted. Handled to the end on the main thread; a faulty message only ends its own handling.</summary>
    public void OnMessage(string text)
    {
        CommonWebViewResponse msg;
        try { msg = CommonWebViewResponse.Parse(text); }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            S.Log.Error("A page message was not readable (" + e.GetType().Name + ")");
            return;
        }
        if (string.IsNullOrEmpty(msg.type)) return;
        S.Log.Debug(SafeType(msg.type));
        try { Handle(msg); }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException
                                    or InvalidOperationException or NotSupportedException or ArgumentException or NullReferenceException)
        {
            S.Log.Error("Page message " + SafeType(msg.type) + " not handled (" + e.GetType().Name + ")");
        }
    }

    private void Handle(CommonWebViewResponse msg)
    {
        switch (msg.type)
        {
            case ZqConstants.WebviewCallback.UpdateObject:
            {
                S.Preferences.saveLoggedInData(msg.message);
                var login = FieldJson.FromJson<LoginResponse>(LoginTexts.RemoveWhitespace(msg.message));
                S.Session.tempLoginResponse = login;
                S.Session.authHeader = LoginTexts.AuthorizationHeader(login);
                break;
            }
            case ZqConstants.WebviewCallback.UpdateShowUrl:
                AskForPermissions();
                S.ClickSound?.Invoke();
                if (S.OpenUrl?.Invoke(msg.message) != true) S.Log.Error("UpdateShowUrl: the address was not opened");
                break;
            case ZqConstants.WebviewCallback.UpdateShowUri:
                AskForPermissions();
                S.ClickSound?.Invoke();
                S.Activity?.MakePayment(msg.message);
                break;
            case ZqConstants.WebviewCallback.UpdateDownloadUri:
                S.ClickSound?.Invoke();
                AskForPermissions();
                (S.QrDownload ?? throw new InvalidOperationException("no Downloads folder")).Save(msg.message);
                break;
            case ZqConstants.WebviewCallback.SocialShare:
                S.ClickSound?.Invoke();
                S.Activity?.MakeShare(msg.title, msg.subject, msg.message);
                break;
            case ZqConstants.WebviewCallback.JoinTable:
            {
                if (S.Session.isDebug) S.Activity?.ShowToast("Play new game!");
                var info = GameInfo_Response.Parse(msg.message);
                S.Session.gameInfo_responnse = info;
                S.Session.tableId = info.tableId;
                action?.Invoke(true, info.game);
                LoadingText_Obj?.SetActive(false);
                break;
            }
            case ZqConstants.WebviewCallback.Close:
                S.Quit?.Invoke();
                break;
            case ZqConstants.WebviewCallback.Logout:
                Run("_clearDataFromStore()");
                S.Preferences.removeLoggedInData();
                S.Session.tempLoginResponse = null;
                Run("refreshPageAfterLogout()");
                break;
            case ZqConstants.WebviewCallback.Refresh:
                WebView?.Load(url);
                S.Log.Debug("RefershPageurl : " + url);
                break;
            case ZqConstants.WebviewCallback.DocumentReady:
                LoadingText_Obj?.SetActive(false);
                S.Log.Debug("DocumentReady");
                break;
        }
    }

    /// <summary>A type is the page's text too: only known kinds are logged in full.</summary>
    private static string SafeType(string type) => type.Length <= 40 && type.All(char.IsAsciiLetterOrDigit) ? type : "(unknown)";

    // ------------------------------------------------------------------ permissions, refresh, back key

    /// <summary>A new, independent permission sequence: each permission is checked every frame until granted.</summary>
    public void AskForPermissions()
    {
        PermissionSequences++;
        StartRoutine(PermissionSequence());
    }

    private IEnumerator PermissionSequence()
    {
        var granted = new bool[PagePermissions.Count];
        var asked = new bool[PagePermissions.Count];
        int i = 0;
        while (i < PagePermissions.Count)
        {
            var name = PagePermissions[i];
            granted[i] = S.Permissions.IsGranted(name);
            if (!granted[i] && !asked[i])
            {
                S.Permissions.Request(name);
                asked[i] = true;
            }
            if (granted[i]) i++;
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>Called by a table just before it returns to the lobby; a second call within 2 s is ignored.</summary>
    public void ReferashPage()
    {
        if (inputValue) return;
        inputValue = true;
        S.Session.tableId = "";
        if (WebView is { } view)
        {
            view.Show();
            Run("_getWalletDetails()");
        }
        Invoke(() => inputValue = false, RefreshGuardSeconds);
    }

    /// <summary>The view has its own window: a back key pressed there arrives as an event, before this frame's updates.</summary>
    private void OnPageBackPressed() => _backFromPage = true;

    protected override void LateUpdate()
    {
        var back = Input.BackPressed || _backFromPage;
        _backFromPage = false;
        if (WebView is { IsVisible: true } view && back)
        {
            S.Log.Debug("Close Application");
            AskToClose(view);
        }
    }

    /// <summary>The back key in the lobby asks first: OK quits, Cancel stays. A second back key while asking does nothing.</summary>
    private void AskToClose(IWebView view)
    {
        if (_askingToClose) return;
        _askingToClose = true;
        void Answer(bool ok)
        {
            _askingToClose = false;
            if (ok) S.Quit?.Invoke();
        }
        if (view.Confirm(CloseHeader, CloseText, "OK", "Cancel", Answer)) return;
        if (S.Alert is { } alert) alert.ShowMessage(CloseHeader, CloseText, Answer);
        else Answer(true);
    }

    // ------------------------------------------------------------------ helpers

    private string ReadLoggedInData()
    {
        try { return S.Preferences.getLoggedInData(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            S.Log.Error("Error: the stored login could not be read (" + e.Message + ")");
            return "";
        }
    }

    private void Run(string script)
    {
        try { RunOrThrow(script); }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            S.Log.Debug("A page statement was not run: " + e.GetType().Name);
        }
    }

    private void RunOrThrow(string script)
    {
        var view = WebView ?? throw new InvalidOperationException("no web view");
        view.RunScript(script);
    }
}
