/*
 * Answers the JSON calls of the lobby page and the client. Map binds the paths to handlers, and
 * those that need a logged-in player go through Authenticated, which finds the player and passes
 * the record on. A player asks for a one-time code, redeems it in LoginPlayer, and later calls
 * canIPlay to get the launch description for a table. The class keeps no state: accounts, codes,
 * wallet, templates and tables are reached through the ServiceContext. A body that cannot be used
 * leaves a handler as BadRequestException, which is not caught here.
 */
using System.Globalization;
using Halvora.DevServer.Broker;
using Halvora.DevServer.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Halvora.DevServer.Rest;

/// <summary>The REST paths of the lobby and the client.</summary>
public static class ApiEndpoints
{
    public static void Map(IEndpointRouteBuilder routes, ServiceContext service)
    {
        routes.MapGet("/api/v1/versions", () => Versions(service));
        routes.MapGet("/api/v1/ping", () => ApiResults.Ok(null, "pong"));
        // The cast picks the overload that writes the returned IResult. Without it the lambda
        // would bind as a RequestDelegate, since its task is also a plain Task, and the result
        // would be dropped.
        routes.MapPost("/api/v3/generateLoginOtp", (Func<HttpContext, Task<IResult>>)(http => GenerateLoginOtp(http, service)));
        routes.MapPost("/api/v3/loginPlayer", (Func<HttpContext, Task<IResult>>)(http => LoginPlayer(http, service)));

        routes.MapPost("/api/v3/logoutPlayer", Authenticated(service, (http, player) =>
        {
            service.Players.LogOut(player.Account.PlayerId);
            // The revocation is started but not awaited, so the reply does not wait for the broker
            // to finish, and CancellationToken.None keeps it from being cancelled with the
            // request.
            if (service.BrokerAccounts is { } accounts) _ = accounts.RevokeAsync(player.Account.PlayerId, CancellationToken.None);
            return Task.FromResult(ApiResults.Ok(null, "Logged out."));
        }));
        routes.MapGet("/api/v2/ludo/templateList", Authenticated(service, (_, _) => Task.FromResult(TemplateList(service))));
        routes.MapGet("/api/v1/walletBalance", Authenticated(service, (_, player) => Task.FromResult(WalletBalance(service, player))));
        routes.MapPost("/api/v2/ludo/canIPlay", Authenticated(service, (http, player) => CanIPlay(http, service, player)));
        routes.MapGet("/api/v2/ludo/getMyRunningGameList", Authenticated(service, (_, player) => Task.FromResult(RunningGames(service, player))));
        routes.MapGet("/api/v2/ludo/amIStillMatching", Authenticated(service, (_, player) => Task.FromResult(StillMatching(service, player))));

        // A catch-all ranks below the literal paths, so it takes what they leave: unknown paths,
        // and known ones asked with another method, which get this 404 envelope instead of a bare
        // 405.
        routes.Map("/api/{**rest}", () => ApiResults.Fail(StatusCodes.Status404NotFound, "No such path."));
    }

    /// <summary>
    /// Wraps a handler as a RequestDelegate, for which the framework writes no result, so the
    /// wrapper must execute it. The handler runs only when the authenticator finds a player and can
    /// rely on a non-null record.
    /// </summary>
    private static RequestDelegate Authenticated(ServiceContext service, Func<HttpContext, PlayerRecord, Task<IResult>> handler) =>
        async http =>
        {
            var player = service.Authenticator.Authenticate(http.Request);
            IResult result;
            if (player is null)
            {
                http.Response.Headers.WWWAuthenticate = "Bearer realm=\"halvora\"";
                result = ApiResults.Unauthorised();
            }
            else
            {
                result = await handler(http, player);
            }
            await result.ExecuteAsync(http);
        };

    private static IResult Versions(ServiceContext service)
    {
        var address = service.Address.Base;
        return ApiResults.Ok(new
        {
            versionCode = service.Bundle.Version,
            apkVersionCode = service.Package.Version,
            newApkUrl = address + "/downloads/" + service.Package.FileName,
            newZipUrl = address + "/downloads/" + service.Bundle.FileName,
            host = address,
            apkSha256 = service.Package.Sha256,
            zipSha256 = service.Bundle.Sha256,
        });
    }

    private static async Task<IResult> GenerateLoginOtp(HttpContext http, ServiceContext service)
    {
        var body = await RequestBody.ReadObjectAsync(http.Request, http.RequestAborted);
        var (countryCode, mobileNumber) = ReadIdentity(body);
        // Issue returns false when too many codes were asked for this number. The reply gives the
        // length and lifetime of the code but not the code; the length must agree with the six
        // digits LoginPlayer demands.
        if (!service.Codes.Issue(countryCode, mobileNumber))
            return ApiResults.Fail(StatusCodes.Status429TooManyRequests, "Too many codes asked for this number. Try again in a few minutes.");
        return ApiResults.Ok(new
        {
            countryCode,
            mobileNumber,
            otpLength = 6,
            expiresInSeconds = (int)OneTimeCodes.Lifetime.TotalSeconds,
        }, "A one-time code has been sent.");
    }

    /// <summary>
    /// Checks the form of the fields before TryRedeem, so a bad nickname or a code of the wrong
    /// shape is refused while the one-time code is still unredeemed. LogIn runs only after a
    /// successful redeem.
    /// </summary>
    private static async Task<IResult> LoginPlayer(HttpContext http, ServiceContext service)
    {
        var body = await RequestBody.ReadObjectAsync(http.Request, http.RequestAborted);
        var (countryCode, mobileNumber) = ReadIdentity(body);
        var otp = RequestBody.RequiredString(body, "otp");
        if (!LoginRules.IsOneTimeCode(otp)) throw new BadRequestException("\"otp\" must be the six digits of the one-time code.");
        var nickName = RequestBody.OptionalString(body, "nickName");
        if (nickName is not null && !LoginRules.IsNickName(nickName.Trim()))
            throw new BadRequestException("\"nickName\" must be 2 to 20 letters, digits or spaces.");
        if (!service.Codes.TryRedeem(countryCode, mobileNumber, otp, out var error))
            return ApiResults.Fail(StatusCodes.Status401Unauthorized, error);
        var player = service.Players.LogIn(countryCode, mobileNumber, nickName);
        // The new secret key needs its own broker grant; made now, a table joined soon after need not wait for it.
        if (service.BrokerAccounts is { } accounts) _ = PrepareBrokerLoginAsync(accounts, player.Account);
        return ApiResults.Ok(LoginRecord(player), "Logged in.");
    }

    /// <summary>
    /// LoginPlayer does not await this, so it takes no request token: the login reply may be
    /// finished before the broker answers.
    /// </summary>
    private static async Task PrepareBrokerLoginAsync(IBrokerAccounts accounts, PlayerAccount player)
    {
        // A failure here is met again, and answered, by the player's next canIPlay.
        try { await accounts.LoginForAsync(player, CancellationToken.None); }
        catch (BrokerManagementException) { }
    }

    /// <summary>The logged-in record the page stores and posts to the app as "UpdateObject".</summary>
    public static object LoginRecord(PlayerRecord player) => new
    {
        playerId = player.Account.PlayerId,
        countryCode = player.CountryCode,
        mobileNumber = player.MobileNumber,
        userName = player.Account.NickName,
        nickName = player.Account.NickName,
        fullName = "",
        gender = "",
        profileImgUrl = player.Account.AvatarUrl,
        mobileVerified = true,
        secretKey = player.Account.SecretKey,
        kycVerificationStatus = "PENDING",
        vibration = true,
        sound = true,
        music = true,
        referralCode = player.ReferralCode,
        addCashTxnId = "",
        authToken = new { accessToken = player.Account.AccessToken },
    };

    /// <summary>
    /// Both login calls read the number here, so a code is issued and redeemed under the same
    /// normalised country code and trimmed number. Reading them differently could make a correct
    /// code fail to match.
    /// </summary>
    private static (string CountryCode, string MobileNumber) ReadIdentity(System.Text.Json.JsonElement body)
    {
        var countryCode = LoginRules.NormaliseCountryCode(RequestBody.RequiredString(body, "countryCode"))
                          ?? throw new BadRequestException("\"countryCode\" must be 1 to 4 digits, for example +91.");
        var mobileNumber = RequestBody.RequiredString(body, "mobileNumber");
        if (!LoginRules.IsMobileNumber(mobileNumber)) throw new BadRequestException("\"mobileNumber\" must be 6 to 15 digits.");
        return (countryCode, mobileNumber);
    }

    private static IResult TemplateList(ServiceContext service) =>
        ApiResults.Ok(service.Templates.All.Select(TemplateView).ToList());

    public static object TemplateView(TableTemplateInfo template)
    {
        // The pool is made of bets alone; fees come on top. With a bet of 10, a fee of 1 and four
        // players, the pool is 40 and each entry costs 11; percentages of 70 and 30 then give
        // prizes of 28 and 12.
        var pool = template.BetAmount * template.PlayerCount;
        return new
        {
            templateId = template.TemplateId,
            game = template.Game,
            templateTitle = template.Title,
            playerCount = template.PlayerCount,
            gameType = template.GameType,
            limit = template.GameType is "TurnLimit" or "TimeLimit" ? template.GameType : "",
            limitValue = template.LimitValue,
            betAmount = template.BetAmount,
            feeAmount = template.FeeAmount,
            entryAmount = template.BetAmount + template.FeeAmount,
            prizePool = pool,
            prizes = template.EveryWinnerWinningPercentage.Select(percent => Math.Round(pool * percent / 100.0, 2)).ToList(),
            turnTime = template.TurnTime,
            graceTime = template.GraceTime,
            totalNumberOfWinners = template.TotalNumberOfWinners,
            everyWinnerWinningPercentage = template.EveryWinnerWinningPercentage,
        };
    }

    private static IResult WalletBalance(ServiceContext service, PlayerRecord player) =>
        ApiResults.Ok(new
        {
            playerId = player.Account.PlayerId,
            walletBalance = service.Wallet.Balance(player.Account.PlayerId),
            currencySymbol = "₹",
        });

    /// <summary>
    /// Refuses with 404 for an unknown template, 503 without a broker and 402 for a low balance.
    /// The broker login comes last, so a refused player causes no broker work. The balance is only
    /// read here; no stake is taken.
    /// </summary>
    private static async Task<IResult> CanIPlay(HttpContext http, ServiceContext service, PlayerRecord player)
    {
        var body = await RequestBody.ReadObjectAsync(http.Request, http.RequestAborted);
        var templateId = RequestBody.RequiredString(body, "templateId");
        var template = service.Templates.Find(templateId);
        if (template is null) return ApiResults.Fail(StatusCodes.Status404NotFound, "No such game template.");
        // This check must come before LaunchDescription.For, which throws when Broker is null.
        if (service.Broker is null || service.BrokerAccounts is null)
            return ApiResults.Fail(StatusCodes.Status503ServiceUnavailable, "The table server is not running (the service was started with --no-broker).");
        // A balance equal to the entry is enough: with a bet of 10 and a fee of 1, 11.00 passes
        // and 10.99 is refused.
        var entry = (decimal)template.BetAmount + (decimal)template.FeeAmount;
        var balance = service.Wallet.Balance(player.Account.PlayerId);
        if (balance < entry)
            return ApiResults.Fail(StatusCodes.Status402PaymentRequired,
                string.Create(CultureInfo.InvariantCulture, $"Insufficient balance: this table needs ₹{entry:0.00} and your wallet has ₹{balance:0.00}."));
        BrokerLogin login;
        try
        {
            login = await service.BrokerAccounts.LoginForAsync(player.Account, http.RequestAborted);
        }
        catch (BrokerManagementException error)
        {
            Console.Error.WriteLine("canIPlay: no broker user for player " + player.Account.PlayerId + ": " + error.Message);
            return ApiResults.Fail(StatusCodes.Status503ServiceUnavailable, "The table server cannot let you in right now. Try again in a moment.");
        }
        return ApiResults.Ok(LaunchDescription.For(service, player, template, login));
    }

    private static IResult RunningGames(ServiceContext service, PlayerRecord player)
    {
        // Tables is null without a broker and until the table side has started; the player then
        // gets an empty list, not an error.
        var games = service.Tables?.RunningGames(player.Account.PlayerId) ?? [];
        return ApiResults.Ok(games.Select(game => new
        {
            tableId = game.TableId,
            templateId = game.TemplateId,
            game = game.Game,
            tableStatus = game.TableStatus,
        }).ToList());
    }

    private static IResult StillMatching(ServiceContext service, PlayerRecord player)
    {
        // Without tables the answer is false with an empty id. A null id from MatchStatus also
        // becomes an empty text, so the field is a string either way.
        var (stillMatching, tableId) = service.Tables?.MatchStatus(player.Account.PlayerId) ?? (false, "");
        return ApiResults.Ok(new { stillMatching, tableId = tableId ?? "" });
    }
}
