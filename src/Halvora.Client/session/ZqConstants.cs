/*
 * Names the fixed texts the client shares with its server, scenes and web page, and keeps one
 * piece of changeable state: the server environment in force and the addresses built from it. That
 * state lives in static fields of HostDeatils and starts with no base address. Asking Api for the
 * version address runs the selection, which reads the session's choice, swaps the environment
 * object if the choice is known, and rebuilds both addresses. Code that joins a REST path to Host
 * therefore depends on the selection having run first.
 */
namespace Halvora.Session;

/// <summary>The fixed texts of the client: REST base address and paths, file, scene, game and colour names,
/// the web page's message types and a few page script snippets.</summary>
public static class ZqConstants
{
    public const int CHAIR_ID_NOT_EXIST = -1;

    public static class HostDeatils
    {
        /// <summary>
        /// The starting value doubles as the fallback: if the first selection gets an unknown
        /// choice, the addresses are built from this local environment.
        /// </summary>
        public static Environment environemnts = new EnvironmentDevLocal();
        /// <summary>
        /// Stays empty until initEnvironment runs, so a path joined to it earlier has no scheme or
        /// server.
        /// </summary>
        public static string Host = "";
        public static string Web_FILE_NAME = "build";
        public static string APK_FILE_NAME = "ApkDownload";
        public static string GET_API_VERSION = "";

        /// <summary>Selects the environment chosen by the session and fills <see cref="Host"/> and
        /// <see cref="GET_API_VERSION"/>.</summary>
        public static void initEnvironment()
        {
            // With no session object yet, -1 is passed on to reach the switch's default arm, so an
            // early call still fills the addresses instead of failing on null.
            var session = GameManager.instance;
            initEnvironment(session != null ? session.environment_Select : (GameManager.Environment)(-1));
        }

        /// <summary>Same as <see cref="initEnvironment()"/> for an explicit choice; an unknown value keeps the
        /// environment in force.</summary>
        public static void initEnvironment(GameManager.Environment choice)
        {
            // GameManager.Environment is only the choice; the Environment object made here
            // supplies the scheme, host and port. A new choice needs its own arm, or it is
            // silently treated as unknown.
            Environment? chosen = choice switch
            {
                GameManager.Environment.DevLocal => new EnvironmentDevLocal(),
                GameManager.Environment.DevLive => new EnvironmentDevLive(),
                GameManager.Environment.Staging => new EnvironmentStaging(),
                GameManager.Environment.Production => new EnvironmentProduction(),
                _ => null,
            };
            if (chosen != null) environemnts = chosen;
            // Rebuilt even when the choice was unknown. The port text is joined directly to the
            // host, so getPort() has to bring its own colon.
            Host = environemnts.getHttps() + "://" + environemnts.getHost() + environemnts.getPort();
            GET_API_VERSION = Host + "/api/v1/versions";
        }
    }

    /// <summary>
    /// The paths begin with a slash because Host is built without adding one at its end.
    /// </summary>
    public static class Api
    {
        public const string amIStillMatching = "/api/v2/ludo/amIStillMatching";
        public const string sendOTP_Api = "/api/v3/generateLoginOtp";
        public const string verifyOTP_Api = "/api/v3/loginPlayer";
        public const string canIPlay = "/api/v2/ludo/canIPlay";
        public const string getMyRunningGameList = "/api/v2/ludo/getMyRunningGameList";
        public const string templateList = "/api/v2/ludo/templateList";
        public const string walletBalance = "/api/v1/walletBalance";

        /// <summary>Runs the environment selection (which sets <see cref="HostDeatils.Host"/> for the rest of
        /// the run) and returns the version-check address.</summary>
        public static string GET_API_VERSION()
        {
            // Must come before the read below, since the field is filled only by this call. Each
            // call selects again, so a changed session choice replaces Host too.
            HostDeatils.initEnvironment();
            return HostDeatils.GET_API_VERSION;
        }
    }

    /// <summary>
    /// The constant names and their values differ in places: Splash_2 is "Splash" and Dashboard is
    /// "MainDashBoard".
    /// </summary>
    public static class Scene
    {
        public const string Splash_2 = "Splash";
        public const string Dashboard = "MainDashBoard";
        public const string Login_Dashboard = "Login_Dashboard";
        public const string GamePlay_L = "GamePlayScene_L";
        public const string GamePlay_SL = "GamePlayScene_SL";
    }

    public static class Game
    {
        public const string Game_Ludo = "ludo";
        public const string Game_SnakeAndLadder = "snake-ladder";
        public const string Game_TeenPati = "";
        public const string Game_Tambola = "";
    }

    /// <summary>
    /// Capitalised, like the session's default ColorType "Sky"; the Color texts are lowercase, so
    /// an ordinary string comparison between the two sets fails.
    /// </summary>
    public static class GameColorType
    {
        public const string GameColorTypeSky = "Sky";
        public const string GameColorTypeRed = "Red";
        public const string GameColorTypeGreen = "Green";
        public const string GameColorTypeYellow = "Yellow";
    }

    public static class Color
    {
        public const string sky = "sky";
        public const string yellow = "yellow";
        public const string green = "green";
        public const string red = "red";
    }

    public static class StreamAssetPath
    {
        public const string index_html = "index.html";
    }

    public static class ServerDetails
    {
        /// <summary>
        /// A separate literal with the same text as AndroidApplication below, so changing one
        /// leaves the other as it was.
        /// </summary>
        public const string ApplicationType = "AndroidApplication";
    }

    public static class ApplicationType
    {
        public const string AndroidApplication = "AndroidApplication";
        public const string IosAppVersion = "IosAppVersion";
        public const string WebAppVersion = "WebAppVersion";
    }

    /// <summary>
    /// These must match the page's text exactly, including case. UpdateShowUrl and UpdateShowUri
    /// differ only in their last letter.
    /// </summary>
    public static class WebviewCallback
    {
        public const string UpdateObject = "UpdateObject";
        public const string UpdateShowUrl = "UpdateShowUrl";
        public const string UpdateShowUri = "UpdateShowUri";
        public const string UpdateDownloadUri = "UpdateDownloadUri";
        public const string SocialShare = "SocialShare";
        public const string JoinTable = "JoinTable";
        public const string Close = "Close";
        public const string Logout = "Logout";
        public const string Refresh = "Refresh";
        public const string DocumentReady = "DocumentReady";
        public const string Page = "Page";
        public const string AlertOkCallback_In_Registration_Response = "AlertOkCallback_In_Registration_Response";
        public const string AlertOkCallback_In_Login_Response = "AlertOkCallback_In_Login_Response";
        public const string AlertOkCallback_In_ForgotPwd_Response = "AlertOkCallback_In_ForgotPwd_Response";
        public const string AlertOkCallback_In_Not_Connected_To_Server = "AlertOkCallback_In_Not_Connected_To_Server";
        public const string CreateTable = "CreateTable";
        public const string PlayClickSound = "PlayClickSound";
    }

    public static class WebviewJS
    {
        public const string showLoader = "showLoader();";
        public const string hideLoader = "hideLoader();";
        /// <summary>
        /// Only the function's name, unlike the two complete calls above; the caller has to add the
        /// parentheses and any arguments.
        /// </summary>
        public const string showDialog = "showDialog";
        /// <summary>Sends the page to the app's own address scheme; the rest of the address follows.</summary>
        public const string HrefCallback = "window.location.href = 'halvora://";
    }
}
