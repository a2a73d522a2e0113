using Halvora.Protocol;

namespace Halvora.SnakeLadder;

/// <summary>
/// The Snakes and Ladders table's protocol records. Unlike Ludo, a seat and a token start at index -1 with
/// empty lists, and a rule names the picture kind it draws.
/// </summary>
public sealed class RequestResponseModel
    : RequestResponseModelBase<RequestResponseModel.Chair, RequestResponseModel.TokenList, RequestResponseModel.Rule>
{
    private RequestResponseModel() { }

    public class Chair : ChairRecord
    {
        public Chair()
        {
            index = -1;
            tokenList = [];
        }
    }

    public class TokenList : TokenListRecord
    {
        public TokenList()
        {
            tokenIndex = -1;
            positionMovement = [];
        }
    }

    public class Rule : RuleRecord
    {
        /// <summary>"Snake" or "Ladder".</summary>
        public string assetsType = "";
    }
}
