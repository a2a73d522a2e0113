using System.Text.Json.Serialization;

namespace Halvora.Session;

/// <summary>The logged-in player as the web page posts it. Holds credentials (<see cref="secretKey"/>,
/// <see cref="authToken"/>): never log it or show it.</summary>
public class LoginResponse : BaseDataModel
{
    public string playerId = "";
    public string countryCode = "";
    public string mobileNumber = "";
    public string userName = "";
    public string nickName = "";
    /// <summary>Untyped on the page's side; the JSON conversion neither reads nor writes it.</summary>
    [JsonIgnore] public object fullName = "";
    /// <summary>Untyped on the page's side; the JSON conversion neither reads nor writes it.</summary>
    [JsonIgnore] public object gender = "";
    public string profileImgUrl = "";
    public bool mobileVerified;
    public string secretKey = "";
    public string kycVerificationStatus = "";
    public bool vibration;
    public bool sound;
    public bool music;
    public string referralCode = "";
    public string addCashTxnId = "";
    public AuthToken? authToken;

    public override string ToString() => $"LoginResponse(playerId={playerId})";
}

public class AuthToken
{
    public string accessToken = "";

    public override string ToString() => "AuthToken(…)";
}
