using System.Globalization;
using System.Numerics;
using Halvora.Engine;
using Halvora.Session;
using Halvora.Shell;

namespace Halvora.Desktop.Scenes.Shared;

/// <summary>
/// What the two tables' previews show alike, for screenshots without a server: the waiting room of a two- or
/// four-player pool, the menu panels, the leave question, the loading overlay and the "ms" label. Pictures
/// and the probe come from the local game service at HALVORA_ASSETS_BASE (default http://127.0.0.1:5080).
/// </summary>
public static class TablePreviewStages
{
    public const string Waiting2 = "waiting2", Waiting4 = "waiting4", Settings = "settings", Rules = "rules", Alert = "alert", Loading = "loading";
    public static readonly string[] Names = [Waiting2, Waiting4, Settings, Rules, Alert, Loading];

    public static string AssetsBase => (System.Environment.GetEnvironmentVariable("HALVORA_ASSETS_BASE") ?? "http://127.0.0.1:5080").TrimEnd('/');

    /// <summary>The service's avatar of a player: initials and one of its colours.</summary>
    public static string Avatar(string name, int colour) =>
        $"{AssetsBase}/assets/avatars/{char.ToUpperInvariant(name[0])}-{colour.ToString(CultureInfo.InvariantCulture)}.png";

    /// <summary>
    /// With HALVORA_PREVIEW_MARKS=1 the preview's player has the colour-blind marks switched on, kept as a player's
    /// choice is, so the table shows them from its first frame. Call before the table is built.
    /// </summary>
    public static void UseMarksSettingFromEnvironment(Tables.TableApp app)
    {
        if (System.Environment.GetEnvironmentVariable("HALVORA_PREVIEW_MARKS") == "1")
            app.Prefs.SetInt(PlayerSettingKey.For(ColourMarksSetting.Key, app.State), 1);
    }

    /// <summary>Holds the table still at the moment a preview shows (scaled time stops; the "ms" label goes on).</summary>
    public static void Freeze(FrameLoop loop) => loop.Time.TimeScale = 0;

    /// <summary>The "ms" label probing the local service.</summary>
    public static void StartNetworkLabel(Node slot) => LoadingOverlayView.BuildNetworkIndicator(slot, Vector3.Zero).Show(true, AssetsBase + "/api/v1/ping");

    /// <summary>Opens a panel, the question or the overlay of a stage; false for a stage that is none of them.</summary>
    public static bool ShowOverlay(string stage, TableMenu menu, Node loadingSlot)
    {
        switch (stage)
        {
            case Settings: menu.Setting_Btn?.Click(); return true;
            case Rules: menu.Rules_Btn?.Click(); return true;
            case Alert: menu.Back_To_GamePlay_Fun(); return true;
            case Loading: LoadingOverlayView.Build(loadingSlot).Node.SetActive(true); return true;
            default: return false;
        }
    }

    /// <summary>The player the waiting-room stages show in the own box ("me", nick name Asha, with a picture).</summary>
    public static void UsePreviewPlayer(SessionState session)
    {
        session.gameInfo_responnse = new GameInfo_Response { playerId = "me" };
        session.tempLoginResponse = new LoginResponse { playerId = "me", nickName = "Asha", profileImgUrl = Avatar("Asha", 0) };
    }

    static string Pool(int players) =>
        "{\"success\":true,\"action\":\"JoinTemplatePool\",\"responsePacket\":{\"template\":{\"playerCount\":" + players +
        ",\"betAmount\":50,\"feeAmount\":5,\"kickedTimeStamp\":" + (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 42_000) + "}}}";

    static string Seated(int index, string id, string name, int colour) =>
        "{\"index\":" + index + ",\"playerStatus\":\"WaitingForTurn\",\"playerModel\":{\"playerId\":\"" + id + "\",\"playerName\":\"" + name +
        "\",\"avatar\":\"" + Avatar(name, colour) + "\"}}";

    static string Filling(int players) =>
        "{\"success\":true,\"action\":\"TableDetail\",\"responsePacket\":{\"tableId\":\"T1\",\"tableModel\":{\"tableStatus\":\"WaitingForPlayer\"," +
        "\"tableConfig\":{\"playerCount\":" + players + ",\"betAmount\":50,\"feeAmount\":5},\"chairs\":[" +
        Seated(0, "p7", "Ravi", 1) + "," + Seated(1, "me", "Asha", 0) + ",{\"index\":2,\"playerStatus\":\"None\"},{\"index\":3,\"playerStatus\":\"None\"}]}}}";

    /// <summary>The Ludo waiting room of a stage, with its searching animation; false for another stage.</summary>
    public static bool ShowLudoWaitingRoom(string stage, Node slot, SessionState session)
    {
        if (stage is not (Waiting2 or Waiting4)) return false;
        UsePreviewPlayer(session);
        var nodes = WaitingRoomView.BuildLudo(slot);
        Ludo.LudoSearchingView.Build(nodes.Header);
        nodes.Root.SetActive(true);
        nodes.Room.ShowTemplateData(Halvora.Ludo.RequestResponseModel.Response.Parse(Pool(stage == Waiting2 ? 2 : 4)));
        if (stage == Waiting4) nodes.Room.ShowData(Halvora.Ludo.RequestResponseModel.Response.Parse(Filling(4)));
        return true;
    }

    /// <summary>The Snakes and Ladders waiting room of a stage; false for another stage.</summary>
    public static bool ShowSnakeLadderWaitingRoom(string stage, Node slot, SessionState session)
    {
        if (stage is not (Waiting2 or Waiting4)) return false;
        UsePreviewPlayer(session);
        var nodes = WaitingRoomView.BuildSnakeLadder(slot);
        nodes.Root.SetActive(true);
        nodes.Room.ShowTemplateData(Halvora.SnakeLadder.RequestResponseModel.Response.Parse(Pool(stage == Waiting2 ? 2 : 4)));
        if (stage == Waiting4) nodes.Room.ShowData(Halvora.SnakeLadder.RequestResponseModel.Response.Parse(Filling(4)));
        return true;
    }
}
