/*
 * Fixes the JSON contract of LoginResponse: which fields are read and written, what absent keys
 * leave behind, and which input is an error. The static and the instance helpers are both used,
 * through BaseDataModel and ZqCommon_Functions. fullName and gender stand apart, because they can
 * be set in code but take no part in JSON in either direction.
 */
using System.Text.Json;
using Halvora.Session;

namespace Halvora.Client.Tests.Session;

public class LoginResponseTests
{
    [Fact]
    public void Reads_by_field_name_and_skips_the_untyped_fields()
    {
        // fullName is an object and gender a number here, though both members hold strings. They
        // are skipped, so the mismatch raises no error and both stay empty; unknownKey is ignored
        // as well.
        const string json = """
            {"playerId":"p1","countryCode":"+91","mobileNumber":"900","userName":"u","nickName":"Nick",
             "fullName":{"first":"A"},"gender":7,"profileImgUrl":"http://x/a.png","mobileVerified":true,
             "secretKey":"s","kycVerificationStatus":"DONE","vibration":true,"sound":true,"music":false,
             "referralCode":"R","addCashTxnId":"T","authToken":{"accessToken":"a"},"unknownKey":[1,2]}
            """;
        var r = (LoginResponse)BaseDataModel.ToObj_FromJson(json, typeof(LoginResponse));
        Assert.Equal(("p1", "+91", "900", "Nick", "s"), (r.playerId, r.countryCode, r.mobileNumber, r.nickName, r.secretKey));
        Assert.True(r.mobileVerified && r.vibration && r.sound);
        Assert.False(r.music);
        Assert.Equal("a", r.authToken!.accessToken);
        Assert.Equal("", r.fullName);
        Assert.Equal("", r.gender);
    }

    [Fact]
    public void A_new_record_and_absent_keys_keep_their_initial_values()
    {
        // Absent strings stay empty and not null, but an absent authToken is null, so callers must
        // check it before reading the token.
        var r = ZqCommon_Functions.ToObj_FromJson<LoginResponse>("""{"nickName":"N"}""");
        Assert.Equal("N", r.nickName);
        Assert.Equal("", r.playerId);
        Assert.Equal("", r.secretKey);
        Assert.False(r.sound);
        Assert.Null(r.authToken);
    }

    [Fact]
    public void Writes_every_field_in_declaration_order_without_the_untyped_ones()
    {
        // fullName and gender are given values on purpose, to show that the output below leaves
        // them out.
        var r = new LoginResponse { playerId = "p", fullName = "Full Name", gender = "f", authToken = new AuthToken { accessToken = "t" } };
        string json = r.ToJson(r);
        // The whole text is compared, so adding, renaming or moving a serialized field of
        // LoginResponse breaks this test.
        Assert.Equal(
            """{"playerId":"p","countryCode":"","mobileNumber":"","userName":"","nickName":"","profileImgUrl":"","mobileVerified":false,"secretKey":"","kycVerificationStatus":"","vibration":false,"sound":false,"music":false,"referralCode":"","addCashTxnId":"","authToken":{"accessToken":"t"}}""",
            json);
        var again = ZqCommon_Functions.ToObj_FromJson<LoginResponse>(json);
        Assert.Equal("", again.fullName); // lost on the round trip, as the rules say
    }

    /// <summary>
    /// "null" is valid JSON, but it yields no record and must fail like broken text. ThrowsAny also
    /// accepts exception types derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("{\"playerId\":")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("")]
    public void Malformed_json_is_an_error(string bad) =>
        Assert.ThrowsAny<JsonException>(() => ZqCommon_Functions.ToObj_FromJson(bad, typeof(LoginResponse)));

    [Fact]
    public void Printing_the_record_shows_no_credentials()
    {
        var r = new LoginResponse { playerId = "p", secretKey = "sk-123", authToken = new AuthToken { accessToken = "tok" } };
        Assert.DoesNotContain("sk-123", r.ToString());
        // The nested token is printed by itself, since it could leak through its own ToString even
        // if the outer record hides it.
        Assert.DoesNotContain("tok", r.authToken.ToString()!);
    }
}
